/*
 * Load's result lets SaveLoadPipeline fall back to its backup path.
 */
namespace qmx.core.persistance;

public interface ISaveLoadPipeline
{
    bool Load();

    void Save();
}
