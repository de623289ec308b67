namespace Kestrova.Platform.Tests.Core;

[Collection("Scene")]
public class SiblingOrderTests
{
    // children leave a large parent in a scattered order, some while others join: the rest keep their order and each
    // still knows its place
    [Fact]
    public void ChildrenLeavingALargeParent_InAnyOrder_TheRestKeepTheirOrderAndPlaces()
    {
        var kids = new List<Transform>();
        Transform? root = null;
        using var host = TestScene.Host(() =>
        {
            root = new GameObject("field").transform;
            for (int i = 0; i < 600; i++) kids.Add(new GameObject("rock" + i, root).transform);
        });
        host.Step();
        var rng = new System.Random(7);
        for (int round = 0; round < 400; round++)
        {
            var gone = kids[rng.Next(kids.Count)];
            kids.Remove(gone);
            EngineObject.Destroy(gone.gameObject);
            if (round % 5 == 0) kids.Add(new GameObject("late" + round, root).transform);
            if (round % 40 == 0) host.Step();
        }
        host.Step();
        Assert.Equal(kids, Enumerable.Range(0, root!.childCount).Select(root.GetChild));
        for (int i = 0; i < kids.Count; i++) Assert.Equal(i, kids[i].GetSiblingIndex());
    }
}
