/*
 * Gives native code a fixed pointer and length over one face's bytes, which are either read in
 * place from an unmanaged stream or held in a pinned array; Data must not be used after Dispose.
 */
namespace Dalga.Desktop.Rendering;

/// <summary>The bytes of one face, held still for native code until disposed.</summary>
internal sealed unsafe class FaceBytes : IDisposable
{
    readonly UnmanagedMemoryStream? _mapped;
    System.Runtime.InteropServices.GCHandle _pin;

    public FaceBytes(UnmanagedMemoryStream mapped)
    {
        _mapped = mapped;
        // The pointer is taken at the stream's current position but Length covers the whole
        // stream, so the stream must arrive at position zero.
        Data = mapped.PositionPointer;
        Length = checked((int)mapped.Length);
    }

    public FaceBytes(byte[] copy)
    {
        _pin = System.Runtime.InteropServices.GCHandle.Alloc(copy, System.Runtime.InteropServices.GCHandleType.Pinned);
        Data = (byte*)_pin.AddrOfPinnedObject();
        Length = copy.Length;
    }

    public byte* Data { get; }
    public int Length { get; }

    public void Dispose()
    {
        _mapped?.Dispose();
        if (_pin.IsAllocated) _pin.Free();
    }
}
