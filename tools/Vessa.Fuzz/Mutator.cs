/*
 * Derives damaged byte arrays from good samples for feeding to parsers. Mutate copies the seed,
 * applies one to four random edits through MutateOnce and trims the result to maxLength. All
 * choices come from the Random passed in, so a run repeats only if that generator starts the same
 * and the calls come in the same order with the same inputs.
 */
using System.Text;

namespace Vessa.Fuzz;

/// <summary>Makes damaged inputs from good ones: flipped bits, cuts, repeats, splices and tokens that readers trip on.</summary>
internal sealed class Mutator(Random random, int maxLength)
{
    private static readonly byte[][] Tokens =
    [
        .. new[]
        {
            "\\ud800", "\\udc00", "\\u0000", "\"", "\\", "{", "}", "[", "]", ",", ":", "null", "true", "1e400", "-0", "99999999999999999999",
            "-99999999999999999999", "NaN", "<b>", "</b>", "<color=#zz>", "<size=99999>", "<sprite name=\"", "&lt;", "&", "\n", "\r\n", "\t",
            "frame 1 click 1 2\n", "frame 999999999999 key A\n", "\u00ff", "\uFEFF", "\"\"", ",,,,",
        }.Select(Encoding.UTF8.GetBytes),
        [0xFF], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0x00], [0x7F, 0xFF, 0xFF, 0xFF], [0xFF, 0xFF, 0xFF, 0xFF], [0x80, 0x00, 0x00, 0x00],
    ];

    public byte[] Mutate(byte[] seed, IReadOnlyList<byte[]> others)
    {
        var data = new List<byte>(seed);
        for (var rounds = 1 + random.Next(4); rounds > 0; rounds--) MutateOnce(data, others);
        // Needed because most edits insert without checking the limit, and the repeat case can
        // pass it by up to 15 bytes.
        if (data.Count > maxLength) data.RemoveRange(maxLength, data.Count - maxLength);
        return [.. data];
    }

    /// <summary>
    /// Cases whose guard fails fall to the default branch, which does nothing below four bytes.
    /// Empty data can therefore only grow through cases 2, 6 and 7, and a round may change nothing.
    /// </summary>
    private void MutateOnce(List<byte> data, IReadOnlyList<byte[]> others)
    {
        var at = data.Count == 0 ? 0 : random.Next(data.Count);
        switch (random.Next(9))
        {
            case 0 when data.Count > 0:
                data[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[at] = (byte)random.Next(256);
                break;
            case 2:
                data.InsertRange(at, Enumerable.Range(0, 1 + random.Next(8)).Select(_ => (byte)random.Next(256)));
                break;
            case 3 when data.Count > 0:
                // Removes at most an eighth of the data, so 800 bytes lose 1 to 100, and never
                // reaches past the end.
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(Math.Max(1, data.Count / 8))));
                break;
            case 4 when data.Count > 0:
                data.RemoveRange(at, data.Count - at);
                break;
            case 5 when data.Count > 1:
            {
                // A stretch repeated: deep nesting, long runs, many rows.
                var length = Math.Min(data.Count - at, 1 + random.Next(16));
                // GetRange copies the stretch, so the insertions below do not alter what is being
                // repeated.
                var chunk = data.GetRange(at, length);
                for (var times = random.Next(1, 200); times > 0 && data.Count < maxLength; times--) data.InsertRange(at, chunk);
                break;
            }
            case 6:
            {
                var token = Tokens[random.Next(Tokens.Length)];
                data.InsertRange(at, token);
                break;
            }
            case 7 when others.Count > 0:
            {
                var other = others[random.Next(others.Count)];
                // An empty sample has no position to splice from, so the round ends unchanged.
                if (other.Length == 0) break;
                var from = random.Next(other.Length);
                data.InsertRange(at, other.Skip(from).Take(1 + random.Next(Math.Min(256, other.Length - from))));
                break;
            }
            default:
                // A big-endian length or size somewhere: the fields picture and archive headers trust.
                if (data.Count >= 4)
                {
                    var value = random.Next(4) switch { 0 => 0, 1 => int.MaxValue, 2 => 0x7FFF_FFF0, _ => random.Next() };
                    // Count - 3 is exclusive, so the last start is Count - 4 and all four bytes
                    // fit. The value 0x7FFF_FFF0 is stored as 7F FF FF F0.
                    var place = random.Next(data.Count - 3);
                    for (var i = 0; i < 4; i++) data[place + i] = (byte)(value >> (24 - 8 * i));
                }
                break;
        }
    }
}
