/*
 * Groups six coefficients, 0 until set, which InitialRequestPaid carries by value.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public struct BonusEnergyConfig
{
    public double Coef1;
    public double Coef2;
    public double Coef3;
    public double Coef4;
    public double Coef5;
    public double Coef6;
}
