namespace QuorTemplateNamespace;

/// <summary>Where a checkpoint lies in its level.</summary>
public enum CheckpointState
{
    First = 0,
    Middle = 1,
    Last = 2,
}

/// <summary>A position inside a level, made through <see cref="First"/>, <see cref="Middle"/> or <see cref="Last"/>.</summary>
public readonly struct Checkpoint
{
    public readonly int index;
    public readonly CheckpointState state;

    private Checkpoint(int index, CheckpointState state)
    {
        this.index = index;
        this.state = state;
    }

    public static Checkpoint First(int index) => new(index, CheckpointState.First);

    public static Checkpoint Middle(int index) => new(index, CheckpointState.Middle);

    public static Checkpoint Last(int index) => new(index, CheckpointState.Last);

    public override string ToString() => $"{state} {index}";
}
