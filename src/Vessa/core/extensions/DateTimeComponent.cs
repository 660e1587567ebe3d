/*
 * Names the unit GetBiggestComponent reports, None meaning no positive whole unit.
 */
namespace qmx.core.extensions;

public enum DateTimeComponent
{
    None = 0,
    Second = 1,
    Minute = 2,
    Hour = 3,
    Day = 4,
}
