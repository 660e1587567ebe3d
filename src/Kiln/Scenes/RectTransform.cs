using System.Numerics;
using Kiln.Mathematics;

namespace Kiln.Scenes;

/// <summary>
/// The transform every node has: a rectangle placed by anchors in its parent's rectangle, with a
/// pivot, plus rotation and scale. World space is y-up with the origin at the bottom left.
/// Derived values (the local rectangle, local position, matrices) are computed on demand and
/// cached behind a dirty flag that a change sets on the node and its whole subtree.
/// </summary>
public sealed class RectTransform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _localZ;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _dirty = true;
    private Vector2 _size;
    private Vector2 _localPositionXY;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;

    internal RectTransform(Node node) => Node = node;

    public Node Node { get; }

    public RectTransform? Parent => Node.Parent?.Transform;

    /// <summary>Bumped on every change that moves or resizes this node or an ancestor.</summary>
    public int Version { get; private set; }

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }
    public Quaternion LocalRotation { get => _localRotation; set => Set(ref _localRotation, value); }
    public Vector3 LocalScale { get => _localScale; set => Set(ref _localScale, value); }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Invalidate();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Invalidate();
        }
    }

    /// <summary>Position of the pivot in the parent's space.</summary>
    public Vector3 LocalPosition
    {
        get { Refresh(); return new Vector3(_localPositionXY, _localZ); }
        set
        {
            Refresh();
            _anchoredPosition += new Vector2(value.X, value.Y) - _localPositionXY;
            _localZ = value.Z;
            Invalidate();
        }
    }

    /// <summary>Rotation as Euler angles in degrees (x, y, z); UI nodes normally turn about z only.</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEulerDegrees(_localRotation);
        set => LocalRotation = FromEulerDegrees(value);
    }

    /// <summary>Size of the rectangle in local units.</summary>
    public Vector2 Size { get { Refresh(); return _size; } }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect { get { Refresh(); return new Rect(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y); } }

    /// <summary>Lower-left corner of the rectangle relative to the pivot.</summary>
    public Vector2 LocalRectMin { get { Refresh(); return -_pivot * _size; } }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocalMatrix { get { Refresh(); return _worldToLocal; } }

    /// <summary>World position of the pivot.</summary>
    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            var parent = Parent;
            LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation { get { Refresh(); return _worldRotation; } }

    /// <summary>World scale, ignoring the skew that rotated, unevenly scaled parents would add.</summary>
    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>World corners in the order left-bottom, left-top, right-top, right-bottom.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Local corners in the order left-bottom, left-top, right-top, right-bottom.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var min = LocalRectMin;
        var max = min + Size;
        corners[0] = new Vector3(min.X, min.Y, 0);
        corners[1] = new Vector3(min.X, max.Y, 0);
        corners[2] = new Vector3(max.X, max.Y, 0);
        corners[3] = new Vector3(max.X, min.Y, 0);
    }

    /// <summary>Places the rectangle at a point given from the parent's top left (x right, y down); see <see cref="Placement.FromTopLeft"/>.</summary>
    public void PlaceFromTopLeft(float x, float y, float width, float height, Vector2? pivot = null) =>
        Placement.FromTopLeft(x, y, width, height, pivot).ApplyTo(this);

    /// <summary>Sets the size along one axis (0 = x, 1 = y), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = Parent?.Size ?? Vector2.Zero;
        var delta = _sizeDelta;
        if (axis == 0) delta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else delta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>The world pose, taken before a reparent that keeps it (see <see cref="RestoreWorld"/>).</summary>
    internal void CaptureWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = Position;
        rotation = Rotation;
        scale = LossyScale;
    }

    internal void RestoreWorld(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var parent = Parent;
        if (parent == null)
        {
            _localRotation = rotation;
            _localScale = scale;
        }
        else
        {
            _localRotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(parent.Rotation)));
            var ps = parent.LossyScale;
            _localScale = new Vector3(SafeDivide(scale.X, ps.X), SafeDivide(scale.Y, ps.Y), SafeDivide(scale.Z, ps.Z));
        }
        Invalidate();
        Position = position;
    }

    internal void CopyFrom(RectTransform other)
    {
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        _pivot = other._pivot;
        _anchoredPosition = other._anchoredPosition;
        _sizeDelta = other._sizeDelta;
        _localZ = other._localZ;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Invalidate();
    }

    /// <summary>Marks this node and its subtree as needing their derived values again.</summary>
    internal void Invalidate()
    {
        Version++;
        if (_dirty) return;
        _dirty = true;
        var node = Node;
        for (var i = 0; i < node.ChildCount; i++) node.GetChild(i).Transform.Invalidate();
    }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Invalidate();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var parent = Parent;
        Vector2 parentMin, parentSize;
        if (parent != null)
        {
            parent.Refresh();
            parentSize = parent._size;
            parentMin = -parent._pivot * parentSize;
        }
        else
        {
            parentMin = Vector2.Zero;
            parentSize = Vector2.Zero;
        }

        _size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        var anchorReference = parentMin + parentSize * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        _localPositionXY = anchorReference + _anchoredPosition;

        var local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(new Vector3(_localPositionXY, _localZ));
        if (parent != null)
        {
            _localToWorld = local * parent._localToWorld;
            _worldRotation = Quaternion.Concatenate(_localRotation, parent._worldRotation);
            _lossyScale = _localScale * parent._lossyScale;
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = new Matrix4x4();
        _dirty = false;
    }

    private static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;

    private static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }

    private static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about y, pitch about x, roll about z).
        const float toDegrees = 180f / MathF.PI;
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Normalize(pitch * toDegrees), Normalize(yaw * toDegrees), Normalize(roll * toDegrees));
    }

    private static float Normalize(float degrees)
    {
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }
}
