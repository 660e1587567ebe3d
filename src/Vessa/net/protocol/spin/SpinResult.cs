/*
 * Stores a spin as three plain integers and offers two kinds of comparison. Equals and GetHashCode
 * respect reel order, while Similar goes through the checksum in SpinResultExtensions and ignores
 * it. The named results and that class's tests, such as IsRaid, use the numbers of SpinResultType
 * directly, so renumbering the enum means changing all three together.
 */
using System.Text;

namespace Quintrel.Common.SpinGeneration;

/// <summary>One spin: three reels holding <see cref="SpinResultType"/> values; 0 is an empty reel.</summary>
[Serializable]
public struct SpinResult : IEquatable<SpinResult>
{
    /// <summary>
    /// These are shared values; calling SetByIndex on one changes a temporary copy and leaves the
    /// field as it was.
    /// </summary>
    public static readonly SpinResult Raid = new(3, 3, 3);
    public static readonly SpinResult DoubleRaid = new(8, 8, 8);
    public static readonly SpinResult Attack = new(4, 4, 4);
    public static readonly SpinResult DoubleAttack = new(7, 7, 7);
    public static readonly SpinResult Mummy3 = new(17, 17, 17);
    /// <summary>
    /// Partial results fill the reels from the left, so Equals does not match 0-17-17 with this
    /// one, but Similar does.
    /// </summary>
    public static readonly SpinResult Mummy2 = new(17, 17, 0);
    public static readonly SpinResult Mummy1 = new(17, 0, 0);
    public static readonly SpinResult Cleos = new(18, 18, 18);
    public static readonly SpinResult Spades = new(16, 16, 16);
    public static readonly SpinResult Hearts = new(15, 15, 15);
    public static readonly SpinResult Diamonds = new(14, 14, 14);
    public static readonly SpinResult Minors = new(14, 16, 15);
    public static readonly SpinResult BonusWheel = new(19, 19, 19);

    public int First;
    public int Second;
    public int Third;

    public SpinResult(int first, int second, int third)
    {
        First = first;
        Second = second;
        Third = third;
    }

    /// <summary>
    /// An index outside 0 to 2 gives 0, which cannot be told from an empty reel.
    /// </summary>
    public readonly int GetByIndex(int index) => index switch { 0 => First, 1 => Second, 2 => Third, _ => 0 };

    /// <summary>
    /// Changes this instance in place and ignores an index outside 0 to 2; on a copy, such as a
    /// list element read by index, the change is lost.
    /// </summary>
    public void SetByIndex(int index, int value)
    {
        switch (index)
        {
            case 0: First = value; break;
            case 1: Second = value; break;
            case 2: Third = value; break;
        }
    }

    /// <summary>
    /// Mummy1, 17-0-0, gives 2.
    /// </summary>
    public readonly int GetEmptyCount() => GetCount(0);

    public readonly int GetCount(int value) => (First == value ? 1 : 0) + (Second == value ? 1 : 0) + (Third == value ? 1 : 0);

    public readonly bool Contains(int value) => First == value || Second == value || Third == value;

    /// <summary>
    /// An entirely empty spin, 0-0-0, also counts as equal.
    /// </summary>
    public readonly bool AllEqual() => First == Second && Second == Third;

    /// <summary>
    /// Compares how often one symbol occurs, not where: 17-17-0 and 4-17-17 match for 17, with two
    /// each.
    /// </summary>
    public static bool SameAmount(SpinResult a, SpinResult b, int compareUsing) => a.GetCount(compareUsing) == b.GetCount(compareUsing);

    /// <summary>The same symbols in any reel order (equal checksums).</summary>
    public static bool Similar(SpinResult a, SpinResult b) => a.GetCheckSum() == b.GetCheckSum();

    public readonly bool Equals(SpinResult other) => First == other.First && Second == other.Second && Third == other.Third;

    public override readonly bool Equals(object? obj) => obj is SpinResult other && Equals(other);

    /// <summary>
    /// Uses the same three fields as Equals, in order; 1-2-3 gives (397 ^ 2) * 397 ^ 3 = 158400,
    /// and overflow wraps.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(((First * 397) ^ Second) * 397 ^ Third);

    public override readonly string ToString() => $"{(SpinResultType)First} {(SpinResultType)Second} {(SpinResultType)Third}";

    /// <summary>
    /// Appends the raw numbers, such as "14-16-15" for Minors, after whatever the builder already
    /// holds.
    /// </summary>
    public readonly void ToShortString(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Append(First).Append('-').Append(Second).Append('-').Append(Third);
    }
}
