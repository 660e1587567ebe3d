/*
 * Supplies the record types that the JsonUtility tests write and read, each shaped to bring out
 * one rule about fields, nesting or hooks. Field names and their order are the keys and key order
 * in the expected texts, so renaming, moving or adding a serialized field breaks those tests.
 * Initial values matter too, because many tests check whether a field kept what its constructor
 * gave it.
 */
using System.Collections.ObjectModel;
using Kiln.Json;

// Records of every shape the field-name form meets in the game's files and replies.
#pragma warning disable CS0169, CS0414, CS0649 // fields exist to be (or not be) serialized
namespace Kiln.Tests.Json;

public enum Audience { Regular = 0, Fish = 100003, Whale = 100005 }

public enum Small : byte { A = 1, B = 200 }

public enum Wide : long { Far = 5_000_000_000 }

[Serializable]
public class UserBase
{
    public string UserId = "";
    /// <summary>
    /// The attribute brings this private field into the text under its own name, "_secret"; the
    /// private field below has no attribute and stays out.
    /// </summary>
    [JsonField] private int _secret;
    private int _plainPrivate = 9;
    public int Secret { get => _secret; set => _secret = value; }
}

[Serializable]
public class FbUser : UserBase
{
    public string FbFirstName = "";
    [JsonField] protected string _nick = "";
    public string Nick { get => _nick; set => _nick = value; }
}

[Serializable]
public class MeUser : FbUser
{
    public string Email = "";
    public List<Audience> AudienceTypes = new();

    // The only constructor takes an id: reading must still create the record.
    public MeUser(string fbId) { UserId = fbId.Trim(); }
}

public class NotMarked
{
    public int X = 1;
}

/// <summary>
/// Only Kept may reach the text. Each other member is left out for its modifier, its attribute, its
/// type or for being a property, and most hold a non-default value.
/// </summary>
[Serializable]
public class Skips
{
    public static int Static = 1;
    public const int Constant = 2;
    public readonly int ReadOnly = 3;
    [NonSerialized] public int NotSerialized = 4;
    private int _private = 5;
    protected int Protected = 6;
    internal int Internal = 7;
    public NotMarked Plain = new();
    public DateTime When = new(2020, 1, 1);
    public DateTimeOffset WhenOffset;
    public TimeSpan Span;
    public decimal Money = 1.5m;
    public Dictionary<string, int> Map = new() { ["a"] = 1 };
    public Action? Callback = () => { };
    public ObservableCollection<int> Observable = new() { 1 };
    public List<NotMarked> PlainList = new() { new NotMarked() };
    public int? Nullable = 3;
    public object Anything = 5;
    public IList<int> Interface = new List<int> { 1 };
    public Guid Id = Guid.NewGuid();
    public char Letter = 'x';
    public int Kept = 8;
    public int Property { get; set; } = 10;
}

[Serializable]
public class Leaf
{
    public int Id;
    public string Label = "";
    public double Ratio;
    public float Scale;
    public bool On;
    public Audience Audience;
    public List<int> Tags = new();
    public Inner Inner = new();
}

[Serializable]
public class Inner
{
    public long Big;
    public string[] Words = [];
}

[Serializable]
public class Missing
{
    public string? Text;
    public List<string>? Items;
    public int[]? Numbers;
    public Leaf? Child;
}

/// <summary>
/// The initial values differ from the type defaults, so a test can tell a field that was left alone
/// from one that was reset: a kept Child has Id 77, a newly created one has 0.
/// </summary>
[Serializable]
public class Constructed
{
    public int A = 1;
    public int B = 2;
    public List<int> Levels = new() { 0 };
    public Leaf Child = new() { Id = 77 };
}

[Serializable]
public struct Point
{
    public int X;
    public int Y;
}

[Serializable]
public class Shapes
{
    public Point Origin;
    public List<Point> Path = new();
    public Point[] Corners = [];
    public List<List<int>> Grid = new();
    public Small Small;
    public Wide Wide;
    public short S;
    public byte B;
    public sbyte Sb;
    public ushort Us;
    public uint Ui;
    public ulong Ul;
}

/// <summary>
/// Refers to its own type, so writing a null Next as an empty record must stop at some depth.
/// </summary>
[Serializable]
public class Chain
{
    public int Value;
    public Chain? Next;
}

[Serializable]
public class Hooked : IJsonHooks
{
    public int Before;
    public int After;
    public string Hash = "";
    [NonSerialized] public int Parsed;
    public List<HookedItem> Items = new();

    public void BeforeJsonWrite()
    {
        Before++;
        // Hash is derived from Parsed, which is not serialized itself: 21 is written as "42".
        Hash = (Parsed * 2).ToString();
    }

    public void AfterJsonRead()
    {
        After++;
        // Reverses the step above, "42" giving 21. int.Parse throws on an empty string, so Hash
        // must hold a number by the time reading ends.
        Parsed = int.Parse(Hash) / 2;
    }
}

[Serializable]
public class HookedItem : IJsonHooks
{
    public int Value;
    [NonSerialized] public int BeforeCalls;
    [NonSerialized] public int AfterCalls;
    /// <summary>
    /// Starts at -1 so that a hook that ran before Value was filled in would record 0 and be
    /// noticed.
    /// </summary>
    [NonSerialized] public int ValueSeenAfter = -1;

    public void BeforeJsonWrite() => BeforeCalls++;

    public void AfterJsonRead()
    {
        AfterCalls++;
        ValueSeenAfter = Value;
    }
}

/// <summary>
/// Being a struct, it is copied on assignment and boxing, so a hook run on a copy would lose its
/// change to Stored or Live.
/// </summary>
[Serializable]
public struct HookedStruct : IJsonHooks
{
    public int Stored;
    [NonSerialized] public int Live;

    public void BeforeJsonWrite() => Stored = Live;

    public void AfterJsonRead() => Live = Stored;
}

[Serializable]
public class Holder<T>
{
    public T[] Entries = [];
}
