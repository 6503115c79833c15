using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Platform;

/// <summary>
/// Sums the playing sources into stereo at the output rate: each resampled by pitch × clip rate ÷
/// output rate with linear interpolation, scaled by its volume and its distance gain, then clipped to ±1.
/// Works in fixed chunks over buffers it owns, so a block allocates nothing.
/// </summary>
internal sealed class AudioMixer
{
    public const int ChunkFrames = 1024;
    internal const int WindowFrames = 4096;
    private readonly float[] _mix = new float[ChunkFrames * 2];
    // mono sources sum here first and reach both sides once per chunk
    private readonly float[] _mono = new float[ChunkFrames];
    private bool _monoUsed;

    public AudioMixer(int rate) => Rate = rate;

    public int Rate { get; }

    /// <summary>
    /// Mixes <paramref name="frames"/> frames. With <paramref name="render"/> off the positions only advance;
    /// otherwise the sum goes to <paramref name="output"/> (when not empty) and to <paramref name="capture"/>.
    /// </summary>
    public void Mix(List<AudioSource> voices, Vector3 listener, int frames, bool render, Span<float> output,
        AudioCapture.Buffer? capture)
    {
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(ChunkFrames, frames - done);
            Span<float> mix = _mix.AsSpan(0, n * 2);
            if (render)
            {
                mix.Clear();
                _mono.AsSpan(0, n).Clear();
                _monoUsed = false;
            }
            int kept = 0;
            for (int v = 0; v < voices.Count; v++)
            {
                AudioSource s = voices[v];
                bool alive = !s.IsDestroyed && MixVoice(s, n, render ? Gain(s, listener) : 0f, render);
                if (alive) voices[kept++] = s;
                else s.EndOfClip();
            }
            if (kept < voices.Count) voices.RemoveRange(kept, voices.Count - kept);
            if (render)
            {
                if (_monoUsed)
                {
                    for (int i = 0; i < n; i++)
                    {
                        mix[i * 2] += _mono[i];
                        mix[i * 2 + 1] += _mono[i];
                    }
                }
                for (int i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i], -1f, 1f);
                if (!output.IsEmpty) mix.CopyTo(output.Slice(done * 2, n * 2));
                capture?.Append(mix);
            }
            done += n;
        }
    }

    /// <summary>Volume, silenced by mute, blended by the spatial blend with the rolloff at the listener's distance.</summary>
    internal static float Gain(AudioSource s, Vector3 listener)
    {
        if (s.Mute) return 0f;
        float blend = s.SpatialBlend;
        if (blend <= 0f) return s.Volume;
        float d = Vector3.Distance(s.Transform.Position, listener);
        float min = s.MinDistance, max = s.MaxDistance;
        float roll = d <= min ? 1f : d >= max ? 0f : 1f - (d - min) / (max - min);
        return s.Volume * (1f - blend + blend * roll);
    }

    // Mixes n frames of one source into the chunk; false once its clip ended without looping.
    private bool MixVoice(AudioSource s, int n, float gain, bool render)
    {
        AudioClip? clip = s.Clip;
        if (clip == null) return false;
        long len = clip.Samples;
        int freq = clip.Frequency;
        if (len <= 0 || freq <= 0) return false;
        if (!clip.Streams && clip.Pcm == null && !clip.DecodeFailed) clip.Prepare(); // unloaded while playing
        double step = s.Pitch * (double)freq / Rate;
        if (step < 1e-6) step = 0; // a pitch this small stands still
        double pos = s.Pos;
        if (pos >= len)
        {
            if (!s.Loop) return false;
            pos %= len;
        }
        bool sound = render && gain > 0f && !clip.DecodeFailed;
        int k = 0;
        while (k < n)
        {
            int run = n - k;
            if (step > 0)
            {
                long left = CountBelow(pos, step, len);
                if (left < run) run = (int)left;
            }
            if (sound) RenderRun(s, clip, k, run, pos, step, gain, len);
            pos += run * step;
            k += run;
            if (pos >= len)
            {
                if (!s.Loop) return false;
                pos -= len;
                if (pos >= len) pos %= len;
            }
        }
        s.Pos = pos;
        return true;
    }

    // How many frames j ≥ 0 have pos + j × step below limit (step > 0).
    private static long CountBelow(double pos, double step, double limit)
    {
        if (pos >= limit) return 0;
        long c = (long)Math.Ceiling((limit - pos) / step);
        while (c > 0 && pos + (c - 1) * step >= limit) c--;
        while (pos + c * step < limit) c++;
        return c;
    }

    private void RenderRun(AudioSource s, AudioClip clip, int k0, int run, double pos, double step, float gain, long len)
    {
        int ch = clip.PlayChannels;
        if (ch == 1) _monoUsed = true;
        float[] mix = _mix;
        int j = 0;
        while (j < run)
        {
            double p = pos + j * step;
            long i = (long)p;
            float[]? d;
            long first, end;
            if (clip.Pcm is { } pcm)
            {
                (d, first, end) = (pcm, 0, clip.PcmFrames);
            }
            else
            {
                EnsureWindow(s, clip, i, len);
                (d, first, end) = (s.Window, s.WindowStart, s.WindowEnd);
            }
            // Frames whose two neighbours both lie in the data, with a frame to spare for the rounding of
            // the fixed-point position: the plain interpolation loop.
            int fast = d == null || i < first || i + 2 >= end ? 0
                : step > 0 ? (int)Math.Min(CountBelow(p, step, end - 2), run - j) : run - j;
            if (fast > 0)
            {
                Interpolate(d!, ch, p - first, step, gain, k0 + j, fast);
                j += fast;
                continue;
            }
            // The last frame before the clip's end (its neighbour is the first frame when looping, else
            // silence), or frames past what decoded (silence).
            float frac = (float)(p - i);
            for (int c = 0; c < ch; c++)
            {
                float a = FrameAt(s, clip, d, first, end, i, c, len);
                float b = FrameAt(s, clip, d, first, end, i + 1, c, len);
                float v = (a + (b - a) * frac) * gain;
                if (ch == 1) _mono[k0 + j] += v;
                else mix[(k0 + j) * 2 + c] += v;
            }
            j++;
        }
    }

    // Positions in 32.32 fixed point relative to the data's first frame.
    private unsafe void Interpolate(float[] d, int ch, double q, double step, float gain, int at, int frames)
    {
        const double One = 4294967296.0;
        const float Frac = 1f / 16777216f;
        long p = (long)(q * One), dp = (long)(step * One);
        fixed (float* src = d, mix = _mix, mono = _mono)
        {
            float* o = ch == 1 ? mono + at : mix + at * 2;
            float* end = o + frames * ch;
            if (dp == (long)One)
            {
                // a clip at the output rate and pitch 1: the same blend of two neighbours for every frame
                float f = (int)((uint)p >> 8) * Frac, b = f * gain, a = gain - b;
                float* x = src + (int)(p >> 32) * ch;
                if (b == 0f)
                {
                    for (; o < end; o++, x++) o[0] += x[0] * a;
                }
                else
                {
                    // interleaved samples: the same channel of the next frame is ch samples on
                    for (; o < end; o++, x++) o[0] += x[0] * a + x[ch] * b;
                }
            }
            else
            {
                if (Avx2.IsSupported)
                {
                    int wide = Gathered(src, ch, ref p, dp, step, gain, o, frames);
                    o += wide * ch;
                    if (o >= end) return;
                }
                Scalar(src, ch, p, dp, gain, o, end);
            }
        }
    }

    private static unsafe void Scalar(float* src, int ch, long p, long dp, float gain, float* o, float* end)
    {
        const float Frac = 1f / 16777216f;
        if (ch == 1)
        {
            for (; o < end; o++, p += dp)
            {
                float* x = src + (int)(p >> 32);
                float f = (int)((uint)p >> 8) * Frac;
                float a = x[0];
                o[0] += (a + (x[1] - a) * f) * gain;
            }
            return;
        }
        for (; o < end; o += 2, p += dp)
        {
            float* x = src + (int)(p >> 32) * 2;
            float f = (int)((uint)p >> 8) * Frac;
            float l = x[0], r = x[1];
            o[0] += (l + (x[2] - l) * f) * gain;
            o[1] += (r + (x[3] - r) * f) * gain;
        }
    }

    // Eight frames at a time with gathers; positions within a stretch of up to 256 frames are taken as
    // floats from its first frame, exact enough for the one-frame margin the caller leaves. Returns the
    // frames done (a multiple of eight); p moves on by them.
    private static unsafe int Gathered(float* src, int ch, ref long p, long dp, double step, float gain, float* o, int frames)
    {
        const float Frac = 1f / 16777216f;
        Vector256<float> lanes = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        Vector256<float> stepv = Vector256.Create((float)step), g = Vector256.Create(gain);
        int done = 0;
        while (frames - done >= 8)
        {
            int stretch = Math.Min((frames - done) & ~7, 256);
            float* x = src + (int)(p >> 32) * ch;
            Vector256<float> f0 = Vector256.Create((int)((uint)p >> 8) * Frac);
            for (int k = 0; k < stretch; k += 8)
            {
                Vector256<float> r = Avx.Add(Avx.Multiply(Avx.Add(Vector256.Create((float)k), lanes), stepv), f0);
                Vector256<int> i = Avx.ConvertToVector256Int32WithTruncation(r);
                Vector256<float> f = Avx.Subtract(r, Avx.ConvertToVector256Single(i));
                if (ch == 1)
                {
                    Vector256<float> a = Avx2.GatherVector256(x, i, 4), b = Avx2.GatherVector256(x + 1, i, 4);
                    Vector256<float> v = Avx.Multiply(Avx.Add(a, Avx.Multiply(Avx.Subtract(b, a), f)), g);
                    Avx.Store(o, Avx.Add(Avx.LoadVector256(o), v));
                    o += 8;
                }
                else
                {
                    Vector256<int> i2 = Avx2.ShiftLeftLogical(i, 1);
                    Vector256<float> l0 = Avx2.GatherVector256(x, i2, 4), r0 = Avx2.GatherVector256(x + 1, i2, 4);
                    Vector256<float> l1 = Avx2.GatherVector256(x + 2, i2, 4), r1 = Avx2.GatherVector256(x + 3, i2, 4);
                    Vector256<float> l = Avx.Multiply(Avx.Add(l0, Avx.Multiply(Avx.Subtract(l1, l0), f)), g);
                    Vector256<float> rr = Avx.Multiply(Avx.Add(r0, Avx.Multiply(Avx.Subtract(r1, r0), f)), g);
                    Vector256<float> lo = Avx.UnpackLow(l, rr), hi = Avx.UnpackHigh(l, rr);
                    Avx.Store(o, Avx.Add(Avx.LoadVector256(o), Avx.Permute2x128(lo, hi, 0x20)));
                    Avx.Store(o + 8, Avx.Add(Avx.LoadVector256(o + 8), Avx.Permute2x128(lo, hi, 0x31)));
                    o += 16;
                }
            }
            p += dp * stretch;
            done += stretch;
        }
        return done;
    }

    private static float FrameAt(AudioSource s, AudioClip clip, float[]? d, long first, long end, long i, int c, long len)
    {
        int ch = clip.PlayChannels;
        if (i >= len)
        {
            if (!s.Loop) return 0f;
            return clip.Pcm is { } pcm ? (clip.PcmFrames > 0 ? pcm[c] : 0f) : s.Head[c];
        }
        if (d == null || i < first || i >= end) return 0f;
        return d[(int)(i - first) * ch + c];
    }

    // Keeps a streaming source's window over frames i and i + 1 while the data has them.
    private static void EnsureWindow(AudioSource s, AudioClip clip, long i, long len)
    {
        if (s.Window != null && i >= s.WindowStart && i + 1 < s.WindowEnd) return;
        if (i >= s.DataEnd) return;
        int ch = clip.PlayChannels;
        if (s.Reader == null)
        {
            s.Reader = clip.OpenReader();
            if (s.Reader == null)
            {
                s.DataEnd = 0;
                return;
            }
            s.Window ??= new float[WindowFrames * 2];
            Array.Clear(s.Head);
            s.Reader.Read(0, s.Head, 0, 1);
            s.WindowStart = s.WindowEnd = 0;
        }
        float[] w = s.Window!;
        int keep = 0;
        if (i >= s.WindowStart && i < s.WindowEnd)
        {
            keep = (int)(s.WindowEnd - i);
            Array.Copy(w, (int)(i - s.WindowStart) * ch, w, 0, keep * ch);
        }
        long from = i + keep;
        int want = WindowFrames - keep;
        int got = s.Reader.Read(from, w, keep, want);
        s.WindowStart = i;
        s.WindowEnd = from + got;
        if (got < want)
        {
            s.DataEnd = s.WindowEnd;
            if (s.Reader.Trouble != null) clip.ReportTrouble(s.Reader.Trouble);
            else clip.ReportEnd(s.DataEnd);
        }
    }
}
