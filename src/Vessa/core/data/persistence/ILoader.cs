/*
 * Load returns nothing; ILoader<T> adds the Results list for rows.
 */
namespace qmx.core.persistance;

public interface ILoader
{
    void Load();

    bool IsReady();
}
