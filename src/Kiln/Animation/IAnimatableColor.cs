namespace Kiln.Animation;

/// <summary>A graphic whose colour alpha animation tracks can drive.</summary>
public interface IAnimatableColor
{
    float Alpha { get; set; }
}
