namespace Dalga.Desktop.Tests;

/// <summary>A table of cases that makes FIFOs or device nodes in its folder; skipped, with the reason, where it cannot.</summary>
public sealed class SpecialFileTheoryAttribute : TheoryAttribute
{
    public SpecialFileTheoryAttribute(bool needsDevices = false)
    {
        if ((needsDevices ? SpecialFiles.DevicesUnavailable : SpecialFiles.Unavailable) is { } why) Skip = why;
    }
}
