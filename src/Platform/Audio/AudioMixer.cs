using System.Numerics;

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
            if (render) mix.Clear();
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
            int oo = (k0 + j) * 2;
            for (int c = 0; c < 2; c++)
            {
                int cc = ch == 1 ? 0 : c;
                float a = FrameAt(s, clip, d, first, end, i, cc, len);
                float b = FrameAt(s, clip, d, first, end, i + 1, cc, len);
                mix[oo + c] += (a + (b - a) * frac) * gain;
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
        fixed (float* src = d, mix = _mix)
        {
            float* o = mix + at * 2;
            float* end = o + frames * 2;
            if (ch == 1)
            {
                for (; o < end; o += 2, p += dp)
                {
                    float* x = src + (int)(p >> 32);
                    float f = (int)((uint)p >> 8) * Frac;
                    float a = x[0];
                    float v = (a + (x[1] - a) * f) * gain;
                    o[0] += v;
                    o[1] += v;
                }
            }
            else
            {
                for (; o < end; o += 2, p += dp)
                {
                    float* x = src + (int)(p >> 32) * 2;
                    float f = (int)((uint)p >> 8) * Frac;
                    float l = x[0], r = x[1];
                    o[0] += (l + (x[2] - l) * f) * gain;
                    o[1] += (r + (x[3] - r) * f) * gain;
                }
            }
        }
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
