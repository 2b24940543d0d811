/// <summary>What ended a run before the end line; the failed panel says which.</summary>
public enum FailCause
{
    /// <summary>The last piece of the stack was lost.</summary>
    StackRanOut,

    /// <summary>The picker ran into a wall or an obstacle piece.</summary>
    Wall,

    /// <summary>The picker met a piece of another colour than the stack's.</summary>
    WrongColor,
}
