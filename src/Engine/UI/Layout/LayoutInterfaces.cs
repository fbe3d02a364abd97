namespace Engine.UI;

/// <summary>Something with minimum, preferred and flexible sizes that layout groups and fitters read.</summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes; called before the width getters are read, children first.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Computes the vertical sizes; called after widths are set, children first.</summary>
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    /// <summary>Share of spare width this takes; 0 or less takes none (-1 means not set).</summary>
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>When several elements on one object give a value, the highest priority wins.</summary>
    int layoutPriority { get; }
}

/// <summary>Sets rect sizes and positions: widths first for the whole tree, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rect.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element that layout groups should skip.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
