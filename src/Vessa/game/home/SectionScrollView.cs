using Vessa.UI;

namespace Vessa.Navigation;

/// <summary>The section pager's scroll view. Lists that hand drags upwards can be told to stop below it.</summary>
public class SectionScrollView : ScrollRectEx;
