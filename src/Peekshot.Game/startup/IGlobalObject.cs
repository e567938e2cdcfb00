namespace Corvane.Flinter;

/// <summary>A plain object that exists once per run and can be released by the manager.</summary>
public interface IGlobalObject
{
    void Active();
    void Release();
}
