namespace Engine.Text;

/// <summary>What happens to a line wider than the box.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break the line at spaces (or between characters where scripts allow it).</summary>
    Wrap,
    /// <summary>Let the line run past the box edge.</summary>
    Overflow,
}

/// <summary>What happens to lines below the bottom of the box.</summary>
public enum VerticalWrapMode
{
    /// <summary>Drop every line that does not fit completely.</summary>
    Truncate,
    /// <summary>Keep every line, even outside the box.</summary>
    Overflow,
}
