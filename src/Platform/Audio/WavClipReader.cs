/*
 * Converts WAV frames straight from the byte array, keeping no position; a start past the end
 * gives 0.
 */
namespace Platform;

internal sealed class WavClipReader(byte[] data, WavFormat format) : ClipReader(format.Channels, vorbisOrder: false)
{
    protected override int ReadSource(long start, Span<float> into, int frames)
    {
        int n = (int)Math.Clamp(format.Frames - start, 0, frames);
        if (n > 0) format.ToFloats(data, (int)start, n, into);
        return n;
    }
}
