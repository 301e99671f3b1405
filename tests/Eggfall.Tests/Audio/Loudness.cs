namespace Eggfall.Tests.Audio;

/// <summary>
/// Measures sound the way a loudness meter does: integrated loudness in LUFS (K-weighted, gated
/// 400 ms blocks, as EBU R128 reads it), true peak in dBTP (four times oversampled) and the
/// loudest sample; and reads the WAV files the sound device writes.
/// </summary>
internal static class Loudness
{
    /// <summary>Sound as channels of samples (1 = full scale) at a rate.</summary>
    public sealed record Recording(float[][] Channels, int Rate)
    {
        public double Seconds => Channels.Length == 0 ? 0 : (double)Channels[0].Length / Rate;

        /// <summary>The part from <paramref name="from"/> seconds on.</summary>
        public Recording From(double from)
        {
            int start = Math.Min(Channels[0].Length, (int)(from * Rate));
            return new Recording(Channels.Select(c => c[start..]).ToArray(), Rate);
        }

        public float SamplePeak => Channels.Length == 0 ? 0f : Channels.Max(c => c.Length == 0 ? 0f : c.Max(MathF.Abs));
    }

    /// <summary>A PCM or float WAV file, as OpenAL Soft's wave writer makes it.</summary>
    public static Recording ReadWav(byte[] wav)
    {
        int pos = 12, format = 0, bits = 0, channels = 1, rate = 1;
        while (pos + 8 <= wav.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(wav, pos, 4);
            int size = BitConverter.ToInt32(wav, pos + 4);
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(wav, pos + 8);
                channels = BitConverter.ToUInt16(wav, pos + 10);
                rate = BitConverter.ToInt32(wav, pos + 12);
                bits = BitConverter.ToUInt16(wav, pos + 22);
                if (format == 0xFFFE) format = BitConverter.ToUInt16(wav, pos + 32); // extensible: the sub-format
            }
            else if (id == "data")
            {
                // The writer fills in the size when it closes the file; a file still open reads to its end.
                int bytes = size <= 0 ? wav.Length - pos - 8 : Math.Min(size, wav.Length - pos - 8);
                int step = bits / 8, frames = bytes / step / channels;
                var data = new float[channels][];
                for (int c = 0; c < channels; c++) data[c] = new float[frames];
                for (int f = 0; f < frames; f++)
                    for (int c = 0; c < channels; c++)
                    {
                        int at = pos + 8 + (f * channels + c) * step;
                        data[c][f] = (format, bits) switch
                        {
                            (3, 32) => BitConverter.ToSingle(wav, at),
                            (_, 16) => BitConverter.ToInt16(wav, at) / 32768f,
                            (_, 32) => BitConverter.ToInt32(wav, at) / 2147483648f,
                            _ => (wav[at] - 128) / 128f,
                        };
                    }
                return new Recording(data, rate);
            }
            pos += 8 + size + (size & 1);
        }
        return new Recording(Array.Empty<float[]>(), rate);
    }

    /// <summary>Integrated loudness in LUFS; -70 or lower (the absolute gate) reads as silence.</summary>
    public static double IntegratedLufs(Recording r)
    {
        int block = (int)(0.4 * r.Rate), hop = block / 4;
        int n = r.Channels.Length == 0 ? 0 : r.Channels[0].Length;
        if (n < block) return double.NegativeInfinity;
        var weighted = r.Channels.Select(c => KWeighted(c, r.Rate)).ToArray();
        var blocks = new List<double>();
        for (int start = 0; start + block <= n; start += hop)
        {
            double power = 0;
            foreach (var c in weighted)
            {
                double sum = 0;
                for (int i = start; i < start + block; i++) sum += c[i] * c[i];
                power += sum / block;
            }
            blocks.Add(power);
        }
        static double Lufs(double power) => -0.691 + 10 * Math.Log10(power);
        var loud = blocks.Where(p => p > 0 && Lufs(p) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double relative = Lufs(loud.Average()) - 10;
        var kept = loud.Where(p => Lufs(p) > relative).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>True peak in dBTP: the loudest point of the wave between samples too, read four times oversampled.</summary>
    public static double TruePeakDb(Recording r)
    {
        const int half = 12, phases = 4;
        var taps = new double[phases, 2 * half];
        for (int p = 0; p < phases; p++)
            for (int k = 0; k < 2 * half; k++)
            {
                double x = k - half + 1 - p / (double)phases; // distance from the wanted point to sample k
                double sinc = x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * x / half);
                taps[p, k] = sinc * window;
            }
        double peak = 0;
        foreach (var c in r.Channels)
            for (int i = 0; i < c.Length; i++)
            {
                peak = Math.Max(peak, Math.Abs(c[i]));
                if (Math.Abs(c[i]) < 0.25 && (i + 1 >= c.Length || Math.Abs(c[i + 1]) < 0.25)) continue; // nothing near full scale
                for (int p = 1; p < phases; p++)
                {
                    double v = 0;
                    for (int k = 0; k < 2 * half; k++)
                    {
                        int j = i + k - half + 1;
                        if (j >= 0 && j < c.Length) v += taps[p, k] * c[j];
                    }
                    peak = Math.Max(peak, Math.Abs(v));
                }
            }
        return peak == 0 ? double.NegativeInfinity : 20 * Math.Log10(peak);
    }

    /// <summary>The K-weighting of a loudness meter: a high shelf of +4 dB over 1.7 kHz, then a high pass at 38 Hz.</summary>
    private static double[] KWeighted(float[] x, int rate)
    {
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i];
        Biquad(y, Shelf(rate));
        Biquad(y, HighPass(rate));
        return y;
    }

    private static (double b0, double b1, double b2, double a1, double a2) Shelf(int rate)
    {
        double g = 3.99984385397, q = 0.7071752369554193, fc = 1681.9744509555319;
        double a = Math.Pow(10, g / 40), w = 2 * Math.PI * fc / rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w), sa = 2 * Math.Sqrt(a) * alpha;
        double a0 = (a + 1) - (a - 1) * cos + sa;
        return (a * ((a + 1) + (a - 1) * cos + sa) / a0, -2 * a * ((a - 1) + (a + 1) * cos) / a0, a * ((a + 1) + (a - 1) * cos - sa) / a0,
            2 * ((a - 1) - (a + 1) * cos) / a0, ((a + 1) - (a - 1) * cos - sa) / a0);
    }

    private static (double b0, double b1, double b2, double a1, double a2) HighPass(int rate)
    {
        double q = 0.5003270373253953, fc = 38.13547087613982;
        double w = 2 * Math.PI * fc / rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w), a0 = 1 + alpha;
        return ((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    private static void Biquad(double[] y, (double b0, double b1, double b2, double a1, double a2) f)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double x0 = y[i];
            double v = f.b0 * x0 + f.b1 * x1 + f.b2 * x2 - f.a1 * y1 - f.a2 * y2;
            x2 = x1; x1 = x0; y2 = y1; y1 = v;
            y[i] = v;
        }
    }
}
