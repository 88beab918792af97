namespace Dalga.Engine.Tests;

/// <summary>A test that makes FIFOs or device nodes in its folder; skipped, with the reason, where it cannot.</summary>
public sealed class SpecialFileFactAttribute : FactAttribute
{
    public SpecialFileFactAttribute(bool needsDevices = false)
    {
        if ((needsDevices ? SpecialFiles.DevicesUnavailable : SpecialFiles.Unavailable) is { } why) Skip = why;
    }
}
