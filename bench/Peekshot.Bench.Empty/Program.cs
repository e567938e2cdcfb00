// Prints one line and exits, using no game or engine code.
Console.WriteLine("Hello, World!");
