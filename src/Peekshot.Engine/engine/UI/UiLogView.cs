namespace Peekshot.Engine;

/// <summary>Shows the last lines of the world's log (the service test console's output).</summary>
public sealed class UiLogView : UiRect
{
    /// <summary>Most lines shown; the newest is at the bottom.</summary>
    public int MaxLines = 12;
    /// <summary>Height of a line in canvas units (the canvas is 720 × 1280).</summary>
    public float FontSize = 22f;
    /// <summary>Colour of normal lines.</summary>
    public Color Color = Color.White;
    /// <summary>Colour of error lines.</summary>
    public Color ErrorColor = new(1f, 0.45f, 0.4f, 1f);
    /// <summary>Colour behind the lines.</summary>
    public Color Background = new(0f, 0f, 0f, 0.55f);

    /// <summary>Copies the lines to show, oldest first, into the caller's list.</summary>
    public void GetLines(List<LogLine> into)
    {
        into.Clear();
        var lines = World.Log.Lines;
        int start = Math.Max(0, lines.Count - Math.Max(0, MaxLines));
        for (int i = start; i < lines.Count; i++) into.Add(lines[i]);
    }
}
