using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Dalga.Engine.Persistence;

namespace Dalga.Desktop.Audio;

/// <summary>
/// Writes the mix, as it leaves the mixer, to a 16-bit PCM WAV file. The sound streams into a temporary file beside
/// the target (made new, never through a link), which replaces the target only when the recording is complete, so
/// an interrupted run never leaves a half-written file under the name asked for. The target is held to the rules of
/// the game's other output files (a regular file or none, never a link or a device), when the recording opens and
/// again just before the rename; a recording can be far larger than the other outputs, so it is not held in memory.
/// </summary>
public sealed class WavRecorder : IDisposable
{
    const int HeaderBytes = 44;

    // A RIFF file counts its size in 32 bits.
    const long MaxDataBytes = uint.MaxValue - HeaderBytes;

    readonly string _target;
    readonly string _temporary;
    FileStream? _file;
    readonly byte[] _bytes = new byte[8192];
    long _dataBytes;
    bool _finished;

    WavRecorder(string target, string temporary, FileStream file, int sampleRate, int channels)
    {
        _target = target;
        _temporary = temporary;
        _file = file;
        SampleRate = sampleRate;
        Channels = channels;
        WriteHeader();
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public string Path => _target;

    /// <summary>Sample frames written so far.</summary>
    public long Frames => _dataBytes / (2 * Channels);

    /// <summary>Why the recording failed, in words; null while it is good.</summary>
    public string? Error { get; private set; }

    /// <summary>Opens a recording; null with the reason when the file cannot be made.</summary>
    public static WavRecorder? Open(string path, int sampleRate, int channels, out string? error)
    {
        error = null;
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = e.Message;
            return null;
        }
        if (CarefulFile.WhyNotWritable(full) is { } problem)
        {
            error = problem;
            return null;
        }
        string temporary = full + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-wav";
        try
        {
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A leftover of a killed run of this process id is ours to replace; CreateNew then never follows a link.
            if (CarefulFile.WhyNotWritable(temporary) is null) File.Delete(temporary);
            var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1 << 16);
            return new WavRecorder(full, temporary, file, sampleRate, channels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The mix of the moment, interleaved as the mixer renders it.</summary>
    public void Write(ReadOnlySpan<short> interleaved)
    {
        if (_file is null || Error is not null) return;
        while (interleaved.Length > 0)
        {
            int n = Math.Min(interleaved.Length, _bytes.Length / 2);
            if (_dataBytes + 2L * n > MaxDataBytes)
            {
                Error = "the recording reached the 4 GB that a WAV file can hold; it ends there";
                return;
            }
            var bytes = _bytes.AsSpan(0, 2 * n);
            if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(interleaved[..n]).CopyTo(bytes);
            else
                for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes[(2 * i)..], interleaved[i]);
            try { _file.Write(bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Error = $"the recording couldn't be written to '{_temporary}': {e.Message}";
                return;
            }
            _dataBytes += 2L * n;
            interleaved = interleaved[n..];
        }
    }

    void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + _dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);                       // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)_dataBytes);
        _file!.Write(h);
    }

    /// <summary>
    /// Completes the file (its sizes, a flush to the disk) and puts it under its name; whatever went wrong is left
    /// in <see cref="Error"/>. A failure of the writes before is kept as the first reason; what was written up to it
    /// is still saved.
    /// </summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        var file = _file;
        _file = null;
        if (file is null) return;
        try
        {
            using (file)
            {
                file.Position = 0;
                _file = file;
                WriteHeader();
                _file = null;
                file.Flush(flushToDisk: true);
            }
            // The name may have become a link or a folder while the run went on; the check is made again at the rename.
            CarefulFile.MoveReplacing(_temporary, _target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error ??= $"the recording couldn't be saved to '{_target}': {e.Message}";
            try { File.Delete(_temporary); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Dispose() => Finish();
}
