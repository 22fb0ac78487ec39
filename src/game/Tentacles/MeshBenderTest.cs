namespace Kraken.Game;

/// <summary>
/// A mesh bender that computes on the main thread, after the updates of the frame in which it became
/// dirty. Handy on scene objects that are bent once or rarely. Unlike <see cref="MeshBender"/> it also
/// writes an empty result (a repeat with no whole copy clears the mesh).
/// </summary>
public sealed class MeshBenderTest : MeshBenderBase
{
    public override void Compute()
    {
        isDirty = false;
        if (!TryGetInput(out var input))
            return;
        FillResult(input, writeEmpty: true);
    }

    protected override void LateUpdate()
    {
        if (isDirty)
            Compute();
    }
}
