using System.Collections;

namespace qmx.core.automation;

/// <summary>One scripted operation on the screens; the task it returns is stepped once a frame by a routine host.</summary>
public interface IAutomationAction
{
    IEnumerator Execute();
}

/// <summary>Something that can be driven by automation; declared for the tools, nothing in the client implements it.</summary>
public interface IAutomation
{
    bool CanAutomate(object target);

    void Automate(object target);

    void StopAutomate(object target);
}
