using Kraken.Platform.Splines;

namespace Kraken.Game;

/// <summary>
/// A mesh bender that computes on the main thread, after the updates of the frame in which it became
/// dirty. Handy on scene objects that are bent once or rarely; each computation allocates its own lists.
/// </summary>
public sealed class MeshBenderTest : MeshBenderBase
{
    public override void Compute()
    {
        isDirty = false;
        if (!TryGetInput(out var input))
            return;
        var bent = new List<MeshVertex>(input.Source.VertexCount);
        var copies = Fill(input, bent);
        WriteResult(input.Source, bent, copies, input.Mode);
    }

    protected override void LateUpdate()
    {
        if (isDirty)
            Compute();
    }
}
