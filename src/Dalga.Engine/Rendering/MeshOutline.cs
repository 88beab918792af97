namespace Dalga.Engine.Rendering;

/// <summary>What is known of a mesh before its arrays are read: its counts and its bounds in its own space.</summary>
public readonly record struct MeshOutline(int VertexCount, int SubmeshCount, Vector3 Min, Vector3 Max);
