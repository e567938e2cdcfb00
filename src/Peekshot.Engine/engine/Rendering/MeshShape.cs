namespace Peekshot.Engine;

/// <summary>Built-in mesh shapes.</summary>
public enum MeshShape : byte { Box, Sphere, Capsule, Cylinder, Plane, Custom }
