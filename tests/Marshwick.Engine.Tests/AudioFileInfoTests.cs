/*
 * Checks how AudioFileInfo.TryGetLength works out playing time from MP3 and WAV bytes, and that it
 * answers false for damaged input, including Ogg. Mp3Streams pairs a stream name with the seconds
 * expected, and Build turns the same name into bytes with the small frame and tag helpers. The
 * name is the link between them, so a new case needs an entry in both. Write saves the bytes in a
 * temporary folder that Dispose removes. One test reads the shipped sounds under Repo.Root
 * instead.
 */
using System.Text;
using Marshwick.Engine;

namespace Marshwick.Engine.Tests;

public sealed class AudioFileInfoTests : IDisposable
{
    /// <summary>
    /// Seconds in one frame: 1152 samples at 44100 a second, about 0.0261.
    /// </summary>
    private const double Frame44 = 1152.0 / 44100;
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and can
    /// reuse a file name such as s.mp3.
    /// </summary>
    private readonly string m_Dir = Directory.CreateTempSubdirectory("marshwick-audioinfo-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    private string Write(string name, byte[] data)
    {
        var path = Path.Combine(m_Dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    // MPEG-1 Layer III, 128 kbit/s, 44.1 kHz: 417 bytes a frame, 418 with the padding bit.
    private static byte[] Frame(bool mono = true, bool padded = false)
    {
        // 144 * 128000 / 44100 is 417.96, cut to 417. The bytes after the header stay zero.
        var f = new byte[padded ? 418 : 417];
        // 0x90 selects the bit rate and sample rate, and 0x02 in the same byte is the padding bit.
        // The top two bits of the last byte give the channel mode: 11 is mono, 00 is stereo.
        f[0] = 0xFF; f[1] = 0xFB; f[2] = (byte)(0x90 | (padded ? 0x02 : 0)); f[3] = (byte)(mono ? 0xC0 : 0x00);
        return f;
    }

    /// <summary>A first frame carrying a Xing/Info tag, after the side information as encoders write it.</summary>
    private static byte[] TagFrame(string id, uint flags, uint frames, bool mono = true)
    {
        var f = Frame(mono);
        // Four header bytes and then the side information, 17 bytes in mono or 32 in stereo, put
        // the tag at 21 or 36.
        int at = 4 + (mono ? 17 : 32);
        Encoding.ASCII.GetBytes(id).CopyTo(f, at);
        WriteBigEndian(f, at + 4, flags);
        // The count is valid when the lowest flag bit is set: 0x0F and 0x01 have it, 0x02 does
        // not.
        WriteBigEndian(f, at + 8, frames);
        return f;
    }

    /// <summary>
    /// The tag stores its numbers with the highest byte first: 1000 becomes 00 00 03 E8.
    /// </summary>
    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static byte[] Id3v2(int bodySize)
    {
        // The size leaves out the ten header bytes and holds seven bits in each byte: 700 = 5 *
        // 128 + 60 is written 00 00 05 3C. With that size the loop below plants two false headers,
        // at 10 and 427, which a reader that fails to skip the tag would count.
        var t = new byte[10 + bodySize];
        "ID3"u8.CopyTo(t);
        t[3] = 4;
        t[6] = (byte)((bodySize >> 21) & 0x7F); t[7] = (byte)((bodySize >> 14) & 0x7F);
        t[8] = (byte)((bodySize >> 7) & 0x7F); t[9] = (byte)(bodySize & 0x7F);
        // Cover art and the like can hold bytes that look like frame headers.
        for (int i = 10; i + 4 <= t.Length; i += 417) { t[i] = 0xFF; t[i + 1] = 0xFB; t[i + 2] = 0x90; t[i + 3] = 0xC0; }
        return t;
    }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// The callback gets the frame's index, which lets a case alternate padded and plain frames.
    /// </summary>
    private static byte[] Repeat(int count, Func<int, byte[]> frame) => Concat(Enumerable.Range(0, count).Select(frame).ToArray());

    public static TheoryData<string, double> Mp3Streams()
    {
        // Where a tag gives a count, it wins over the frames present: the Info stream holds four
        // frames but must report 1000, about 26.12 s. Without a count the tag frame counts like
        // the rest, 1 + 3 = 4. The 200 bytes of a cut-off frame add nothing.
        return new()
        {
            { "plain frames, padded and not", 5 * Frame44 },
            { "ID3v2 tag before the audio", 5 * Frame44 },
            { "Info tag counts the frames", 1000 * Frame44 },
            { "Xing tag in a stereo stream", 250 * Frame44 },
            { "Xing tag without a frame count", 4 * Frame44 },
            { "junk and an ID3v1 tag after the audio", 5 * Frame44 },
            { "cut-off last frame", 5 * Frame44 },
            { "MPEG-2 half-rate frames", 6 * 576.0 / 22050 },
        };
    }

    private static byte[] Build(string name)
    {
        var id3v1 = new byte[128];
        "TAG"u8.CopyTo(id3v1);
        // MPEG-2 Layer III, 64 kbit/s, 22.05 kHz: 576 samples a frame, 208 bytes.
        var mpeg2 = new byte[208];
        // 72 * 64000 / 22050 is 208.98, cut to 208 as the padding bit is clear.
        mpeg2[0] = 0xFF; mpeg2[1] = 0xF3; mpeg2[2] = 0x80; mpeg2[3] = 0xC0;
        // In the junk case the 37 zero bytes lie between the third and fourth frames, so the
        // reader must find the next header after them to reach five.
        return name switch
        {
            "plain frames, padded and not" => Repeat(5, i => Frame(padded: i % 2 == 1)),
            "ID3v2 tag before the audio" => Concat(Id3v2(700), Repeat(5, _ => Frame())),
            "Info tag counts the frames" => Concat(TagFrame("Info", 0x0F, 1000), Repeat(3, _ => Frame())),
            "Xing tag in a stereo stream" => Concat(TagFrame("Xing", 0x01, 250, mono: false), Repeat(3, _ => Frame(mono: false))),
            "Xing tag without a frame count" => Concat(TagFrame("Xing", 0x02, 0), Repeat(3, _ => Frame())),
            "junk and an ID3v1 tag after the audio" => Concat(Repeat(3, _ => Frame()), new byte[37], Repeat(2, _ => Frame()), id3v1),
            "cut-off last frame" => Concat(Repeat(5, _ => Frame()), Frame()[..200]),
            "MPEG-2 half-rate frames" => Repeat(6, _ => mpeg2),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Mp3Streams))]
    public void Mp3_length_comes_from_frames_or_the_vbr_tag(string stream, double expected)
    {
        var path = Write("s.mp3", Build(stream));
        Assert.True(AudioFileInfo.TryGetLength(path, out float seconds));
        // Four decimals are far finer than one frame, so a count that is off by one fails.
        Assert.Equal(expected, seconds, 4);
    }

    [Fact]
    public void Shipped_mp3_files_have_lengths_that_match_their_size()
    {
        var files = new[] { "Sounds", "UI/UISounds", "Music" }
            .SelectMany(d => Directory.GetFiles(Path.Combine(Repo.Root, "Assets/GameMain", d), "*.mp3"))
            .ToList();
        // Without this check, empty folders would let the loop below pass with nothing tested.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            Assert.True(AudioFileInfo.TryGetLength(file, out float seconds), file);
            // Constant 128 kbit/s without tags: the size alone tells the length to within a frame.
            double bySize = new FileInfo(file).Length * 8 / 128000.0;
            // At 16000 bytes a second, a file of 8000 bytes plays for 0.5 s.
            Assert.True(Math.Abs(seconds - bySize) < Frame44, $"{file}: {seconds} s by frames, {bySize} s by size");
        }

        Assert.True(AudioFileInfo.TryGetLength(Path.Combine(Repo.Root, "Assets/GameMain/Sounds/goose_honk_0.mp3"), out float honk));
        Assert.InRange(honk, 0.35f, 0.6f);
        Assert.True(AudioFileInfo.TryGetLength(Path.Combine(Repo.Root, "Assets/GameMain/Music/menu_theme.mp3"), out float music));
        Assert.InRange(music, 40f, 70f);
    }

    [Fact]
    public void Damaged_or_foreign_files_answer_false_without_throwing()
    {
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(7);
        var noise = new byte[3000];
        rng.NextBytes(noise);
        var honk = File.ReadAllBytes(Path.Combine(Repo.Root, "Assets/GameMain/Sounds/goose_honk_0.mp3"));
        // The size bytes 7F 7F 00 00 claim 268419072 bytes of tag in a file of ten.
        var hugeId3 = Id3v2(0);
        hugeId3[6] = 0x7F; hugeId3[7] = 0x7F;
        var badId3 = Concat(Id3v2(0), Repeat(3, _ => Frame()));
        // The top bit must be clear in each size byte. The answer is false even though three good
        // frames follow the tag.
        badId3[8] = 0x80;
        var oneHeader = Frame()[..4];

        // The chunk size 0xFFFFFFF0 is about 4 GB unsigned, or -16 as a signed int, so adding it
        // to a position could run past the end or step backwards.
        var wavHugeFmt = Concat("RIFF\0\0\0\0WAVEfmt "u8.ToArray(), new byte[] { 0xF0, 0xFF, 0xFF, 0xFF }, new byte[16]);
        // There is a data size but no sample rate to turn it into seconds.
        var wavNoFmt = Concat("RIFF\0\0\0\0WAVEdata"u8.ToArray(), new byte[] { 4, 0, 0, 0 }, new byte[4]);
        var oggCut = Concat("OggS"u8.ToArray(), new byte[20], "\u0001vorbis"u8.ToArray(), new byte[3]);

        var cases = new (string Name, byte[] Data)[]
        {
            ("empty.mp3", Array.Empty<byte>()),
            ("noise.mp3", noise),
            ("text.mp3", Encoding.UTF8.GetBytes("not a sound at all\n")),
            ("truncated.mp3", honk[..300]),
            ("header-only.mp3", oneHeader),
            ("id3-larger-than-file.mp3", hugeId3),
            ("id3-bad-size.mp3", badId3),
            ("empty.wav", Array.Empty<byte>()),
            ("short.wav", "RIFF\0\0"u8.ToArray()),
            ("huge-fmt.wav", wavHugeFmt),
            ("no-fmt.wav", wavNoFmt),
            ("noise.ogg", noise),
            ("cut.ogg", oggCut),
        };
        foreach (var (name, data) in cases)
            Assert.False(AudioFileInfo.TryGetLength(Write(name, data), out _), name);
        Assert.False(AudioFileInfo.TryGetLength(Path.Combine(m_Dir, "missing.mp3"), out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wav_length_trusts_the_data_when_the_size_was_never_written(bool sizeLeftZero)
    {
        // 22050 mono 16-bit samples at 44.1 kHz: half a second.
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BitConverter.GetBytes(16).CopyTo(header, 16);
        BitConverter.GetBytes((short)1).CopyTo(header, 20);
        BitConverter.GetBytes((short)1).CopyTo(header, 22);
        BitConverter.GetBytes(44100).CopyTo(header, 24);
        // Bytes per second: 44100 samples of one channel and two bytes.
        BitConverter.GetBytes(88200).CopyTo(header, 28);
        BitConverter.GetBytes((short)2).CopyTo(header, 32);
        BitConverter.GetBytes((short)16).CopyTo(header, 34);
        "data"u8.CopyTo(header.AsSpan(36));
        // When the size is zero the length has to come from the bytes after the header: 44100 /
        // 88200 = 0.5 s. Both cases therefore expect the same answer.
        BitConverter.GetBytes(sizeLeftZero ? 0 : 44100).CopyTo(header, 40);
        var path = Write("a.wav", Concat(header, new byte[44100]));
        Assert.True(AudioFileInfo.TryGetLength(path, out float seconds));
        Assert.Equal(0.5, seconds, 4);
    }
}
