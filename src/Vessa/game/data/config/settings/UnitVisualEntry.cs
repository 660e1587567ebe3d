using Kiln.Json;


namespace Vessa.Data;

/// <summary>Where a scene visual sits on a level; positions are kept to two decimals.</summary>
[Serializable]
public class UnitVisualEntry : IJsonHooks
{
    public SceneVisualType Type;
    public Vector2Double Position;
    public Vector2Double Size;
    public float ZoomMultiplier;

    public void BeforeJsonWrite()
    {
        Position = Position.Trim(2);
        Size = Size.Trim(2);
    }

    public void AfterJsonRead() { }
}
