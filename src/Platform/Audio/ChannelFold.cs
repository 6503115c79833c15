namespace Platform;

/// <summary>Folds more than two channels into stereo: left ones to the left, right ones to the right, others to both.</summary>
internal sealed class ChannelFold
{
    private readonly float[] _left = [], _right = [];

    public ChannelFold(int channels, bool vorbisOrder)
    {
        SourceChannels = channels;
        OutChannels = channels >= 2 ? 2 : 1;
        if (channels <= 2) return;
        _left = new float[channels];
        _right = new float[channels];
        float sumL = 0, sumR = 0;
        for (int c = 0; c < channels; c++)
        {
            int side = Side(c, channels, vorbisOrder);
            _left[c] = side < 0 ? 1f : side == 0 ? 0.7071f : 0f;
            _right[c] = side > 0 ? 1f : side == 0 ? 0.7071f : 0f;
            sumL += _left[c];
            sumR += _right[c];
        }
        // each side sums to one, so a full-scale signal on every channel stays full scale
        for (int c = 0; c < channels; c++)
        {
            _left[c] /= sumL;
            _right[c] /= sumR;
        }
    }

    public int SourceChannels { get; }

    public int OutChannels { get; }

    public void Fold(ReadOnlySpan<float> src, int frames, Span<float> dst)
    {
        int ch = SourceChannels;
        if (ch <= 2)
        {
            src[..(frames * ch)].CopyTo(dst);
            return;
        }
        for (int f = 0; f < frames; f++)
        {
            float l = 0, r = 0;
            ReadOnlySpan<float> frame = src.Slice(f * ch, ch);
            for (int c = 0; c < ch; c++)
            {
                l += frame[c] * _left[c];
                r += frame[c] * _right[c];
            }
            dst[f * 2] = l;
            dst[f * 2 + 1] = r;
        }
    }

    // -1 left, 1 right, 0 centre (both), by each format's channel order.
    private static int Side(int c, int channels, bool vorbisOrder)
    {
        if (!vorbisOrder)
        {
            // front L, R, centre, low frequency, back L, R, front-centre L, R, back centre, side L, R
            int[] wav = [-1, 1, 0, 0, -1, 1, -1, 1, 0, -1, 1];
            return c < wav.Length ? wav[c] : 0;
        }
        int[] order = channels switch
        {
            3 => [-1, 0, 1],
            4 => [-1, 1, -1, 1],
            5 => [-1, 0, 1, -1, 1],
            6 => [-1, 0, 1, -1, 1, 0],
            7 => [-1, 0, 1, -1, 1, 0, 0],
            8 => [-1, 0, 1, -1, 1, -1, 1, 0],
            _ => [],
        };
        return c < order.Length ? order[c] : 0;
    }
}
