/*
 * Collects the parameters and layers that animators copy their starting values and layer runs
 * from, refusing duplicates as they are added and offering no way to remove them.
 */
namespace Kiln.Animation;

/// <summary>
/// The shared data of animators: parameters and layers of states. Built in code or read from our
/// JSON (<see cref="AnimatorControllerReader"/>); many animators may play one controller.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = [];
    private readonly List<AnimatorControllerLayer> _layers = [];

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        var parameter = new AnimatorParameter(name, type);
        // Compares hashes, not names, because animators look values up by hash: two different
        // names with the same hash could not be told apart, so the second is refused as well.
        if (_parameters.Exists(p => p.NameHash == parameter.NameHash))
            throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'", nameof(name));
        _parameters.Add(parameter);
        return parameter;
    }

    public AnimatorControllerLayer AddLayer(string name = "Base Layer")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Layer names are compared as exact text, so names differing in case are distinct.
        if (_layers.Exists(l => l.Name == name)) throw new ArgumentException($"controller '{Name}' already has a layer '{name}'", nameof(name));
        var layer = new AnimatorControllerLayer(name);
        _layers.Add(layer);
        return layer;
    }

    public bool TryGetParameter(int nameHash, out AnimatorParameter parameter)
    {
        // On false the out value is null despite its type, so callers must test the result first.
        parameter = _parameters.Find(p => p.NameHash == nameHash)!;
        return parameter != null;
    }
}
