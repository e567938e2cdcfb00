namespace Peekshot.Game.Bot;

/// <summary>Frames spent out of the picture, by place (a stop, a run, the extraction), in the order first seen.</summary>
sealed class FramesOffView
{
    readonly List<(string Where, int Frames)> frames = new();

    public void Clear() => frames.Clear();

    public void Count(string where)
    {
        int k = frames.Count - 1;
        while (k >= 0 && frames[k].Where != where) k--;
        if (k < 0) frames.Add((where, 1));
        else frames[k] = (where, frames[k].Frames + 1);
    }

    public IReadOnlyList<(string Where, int Frames)> Places => frames;
}
