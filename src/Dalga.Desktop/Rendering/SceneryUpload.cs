namespace Dalga.Desktop.Rendering;

/// <summary>Sends merged scenery to the GPU (null where nothing is drawn, as without a window).</summary>
internal delegate GpuMesh? SceneryUpload(MeshSpans geometry);
