/*
 * Turns stereo input into a reverb tail, one sample per call, and returns only the wet signal, so
 * the caller mixes it with the dry one. Both inputs feed one mono sum, which runs through each
 * side's combs in parallel and then its all-passes in series. The delay buffers carry the tail
 * between calls, so samples must arrive in order; Loop.Finish relies on this when it runs two
 * turns through one instance.
 */
namespace Marshwick.SoundGen.Music;

/// <summary>
/// A small stereo room (parallel damped combs into series all-passes, the classic Schroeder
/// layout); the right channel's delays are spread a little to widen it.
/// </summary>
public sealed class Reverb
{
    private sealed class Comb
    {
        private readonly double[] m_Buf;
        private int m_Idx;
        private double m_Store;
        public Comb(int size) { m_Buf = new double[size]; }
        public double Process(double x, double feedback, double damp)
        {
            // Reading before overwriting makes the delay exactly the buffer's length.
            double y = m_Buf[m_Idx];
            // One-pole low-pass inside the feedback path, so high frequencies die away sooner; a
            // larger damp dulls the tail faster.
            m_Store = y * (1 - damp) + m_Store * damp;
            m_Buf[m_Idx] = x + m_Store * feedback;
            if (++m_Idx == m_Buf.Length) m_Idx = 0;
            return y;
        }
    }

    private sealed class AllPass
    {
        private readonly double[] m_Buf;
        private int m_Idx;
        public AllPass(int size) { m_Buf = new double[size]; }
        public double Process(double x)
        {
            double b = m_Buf[m_Idx];
            m_Buf[m_Idx] = x + b * 0.5;
            if (++m_Idx == m_Buf.Length) m_Idx = 0;
            return b - x;
        }
    }

    /// <summary>
    /// Delays in samples: at 44.1 kHz, 1116 is about 25 ms and 1617 about 37 ms.
    /// </summary>
    private static readonly int[] s_Combs = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] s_AllPasses = { 556, 441, 341, 225 };
    private const int Spread = 23;

    private readonly Comb[] m_CombL, m_CombR;
    private readonly AllPass[] m_ApL, m_ApR;
    private readonly double m_Feedback, m_Damp;

    public Reverb(double room = 0.78, double damp = 0.45)
    {
        m_Feedback = room;
        m_Damp = damp;
        m_CombL = s_Combs.Select(s => new Comb(s)).ToArray();
        m_CombR = s_Combs.Select(s => new Comb(s + Spread)).ToArray();
        m_ApL = s_AllPasses.Select(s => new AllPass(s)).ToArray();
        m_ApR = s_AllPasses.Select(s => new AllPass(s + Spread)).ToArray();
    }

    public void Process(double inL, double inR, out double outL, out double outR)
    {
        // Offsets the combs' build-up: a steady 1 on both inputs gives 0.03, which each comb
        // raises to 0.03 / (1 - 0.78), about 0.136, and eight sum to about 1.09.
        double input = (inL + inR) * 0.015;
        double l = 0, r = 0;
        for (int i = 0; i < m_CombL.Length; i++)
        {
            l += m_CombL[i].Process(input, m_Feedback, m_Damp);
            r += m_CombR[i].Process(input, m_Feedback, m_Damp);
        }
        foreach (var a in m_ApL) l = a.Process(l);
        foreach (var a in m_ApR) r = a.Process(r);
        outL = l; outR = r;
    }
}
