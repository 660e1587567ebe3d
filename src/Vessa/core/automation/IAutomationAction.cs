using System.Collections;

namespace qmx.core.automation;

/// <summary>One scripted input action; <see cref="Execute"/> gives the frame-stepped routine that performs it.</summary>
public interface IAutomationAction
{
    IEnumerator Execute();
}
