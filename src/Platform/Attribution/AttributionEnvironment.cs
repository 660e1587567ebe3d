/*
 * Names the environment an AttributionConfig is given at construction and keeps.
 */
namespace Platform;

public enum AttributionEnvironment
{
    Sandbox = 0,
    Production = 1,
}
