namespace Kiln.Animation;

/// <summary>A graphic whose fill amount (0..1) animation tracks can drive.</summary>
public interface IAnimatableFill
{
    float FillAmount { get; set; }
}
