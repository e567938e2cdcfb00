namespace Peekshot.Desktop.Window;

/// <summary>A rectangle on the desktop, in screen pixels.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    /// <summary>True when the two share more than <paramref name="margin"/> pixels across and down.</summary>
    public bool Overlaps(in ScreenRect o, int margin) =>
        X + margin < o.X + o.Width && o.X + margin < X + Width && Y + margin < o.Y + o.Height && o.Y + margin < Y + Height;
}
