using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Peekshot.Desktop.Tests;

/// <summary>
/// The test runner reads this program's results from its standard output, and raylib writes its log lines there from
/// native code, in between: a result would be lost or counted under an unknown test. Its lines go to standard error.
/// </summary>
static class RaylibLog
{
    [ModuleInitializer]
    internal static unsafe void ToStandardError() => Raylib.SetTraceLogCallback(&Write);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void Write(int level, sbyte* text, sbyte* args) =>
        Console.Error.WriteLine(Raylib_cs.Logging.GetLogMessage((nint)text, (nint)args));
}
