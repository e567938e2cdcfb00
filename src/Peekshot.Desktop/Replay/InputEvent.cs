using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Desktop.Replay;

/// <summary>What changed in the input at the start of one frame.</summary>
public enum InputEventKind : byte { Pointer, Hold, Key, Focus }

/// <summary>One input change: the pointer moved or went up or down, the pointless finger, a key, a focus change.</summary>
public readonly record struct InputEvent(long Frame, InputEventKind Kind, bool Down, Vector2 Position = default, Key Key = default);
