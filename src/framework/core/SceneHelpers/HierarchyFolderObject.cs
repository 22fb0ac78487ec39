using Kraken.Platform;

/// <summary>
/// A folder that keeps a scene tidy while it is authored and dissolves itself when the scene runs:
/// its children move to the top of the scene (optionally in groups of <see cref="GroupSize"/>), so
/// nothing pays for a deep hierarchy at run time. Scenes are built at run time here, so the build
/// step's flattening happens at creation as well.
/// </summary>
public sealed class HierarchyFolderObject : Behaviour
{
    /// <summary>What becomes of the detached children's own active flags.</summary>
    public enum ActiveState
    {
        DontChange = 0,
        InheritFromActiveInHierarchy = 1,
        True = 2,
        False = 3,
    }

    /// <summary>When the folder is flattened.</summary>
    public enum Execution
    {
        /// <summary>By the build; objects made at run time (every scene here) fall back to <see cref="OnAwake"/>.</summary>
        AtBuildTime = 0,
        OnAwake = 1,

        /// <summary>Only when <see cref="Flatten"/> is called.</summary>
        ViaScript = 2,
    }

    // The name a new object gets when nobody names it.
    private const string GroupName = "SceneObject";

    public ActiveState ChildrenActiveState = ActiveState.DontChange;

    /// <summary>1 or less: children are just detached; more: they go in groups of this size, each under a new object at the top of the scene.</summary>
    public int GroupSize;

    public Execution ExecutionTime = Execution.AtBuildTime;

    protected override void Awake()
    {
        if (ExecutionTime == Execution.ViaScript)
            return;
        Flatten();
        Destroy(this);
    }

    /// <summary>
    /// Moves every child to the top of the scene, keeping its world placement. With groups, children
    /// are taken from the last to the first, so the first group holds the last <see cref="GroupSize"/>
    /// children and the last group may hold fewer.
    /// </summary>
    public void Flatten()
    {
        var node = Node;
        var count = node.ChildCount;
        if (count == 0)
            return;
        for (var i = count - 1; i >= 0; i--)
        {
            var child = node.GetChild(i).SceneObject;
            switch (ChildrenActiveState)
            {
                case ActiveState.True:
                    child.SetActive(true);
                    break;
                case ActiveState.False:
                    child.SetActive(false);
                    break;
                case ActiveState.InheritFromActiveInHierarchy:
                    // Detached, a child keeps looking as it does now under this folder.
                    child.SetActive(child.ActiveInHierarchy);
                    break;
            }
        }

        if (GroupSize < 2)
        {
            while (node.ChildCount > 0)
                node.GetChild(0).SetParent(null, worldPositionStays: true);
            return;
        }

        Node? group = null;
        var inGroup = 0;
        for (var i = count - 1; i >= 0; i--)
        {
            if (group == null || inGroup == GroupSize)
            {
                group = new SceneObject(Engine, GroupName).Node;
                inGroup = 0;
            }
            node.GetChild(i).SetParent(group, worldPositionStays: true);
            inGroup++;
        }
    }
}
