using Kiln.Diagnostics;
using Kiln.Scenes;
using Kiln.Time;

namespace Kiln.Runtime;

/// <summary>
/// The enabled components of one kind in one engine that the engine steps once per frame in one
/// frame step (animators, particle systems, audio sources). Components add themselves when
/// enabled and leave when disabled; a step that throws is logged and the others go on.
/// </summary>
internal sealed class FrameStepList<T> where T : Behaviour
{
    private readonly List<T> _items = [];
    private readonly List<T> _stepping = [];
    private readonly Engine _engine;
    private readonly Action<T, EngineTime> _step;

    public FrameStepList(Engine engine, Action<T, EngineTime> step)
    {
        _engine = engine;
        _step = step;
    }

    public IReadOnlyList<T> Items => _items;

    public void Add(T item)
    {
        if (!_items.Contains(item)) _items.Add(item);
    }

    public void Remove(T item) => _items.Remove(item);

    public void Step()
    {
        // A copy: a step may enable, disable or destroy others.
        _stepping.AddRange(_items);
        try
        {
            foreach (var item in _stepping)
            {
                if (!item.IsActiveAndEnabled) continue;
                try { _step(item, _engine.Time); }
                catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{item.Name}'"); }
            }
        }
        finally { _stepping.Clear(); }
    }
}
