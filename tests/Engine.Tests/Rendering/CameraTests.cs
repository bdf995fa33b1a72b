/*
 * Checks how Camera.main chooses among cameras: a tagged one wins over an untagged one of lower
 * depth, whichever was created first, and with no tagged camera the enabled one of lowest depth
 * wins.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    static Camera Make(string name, int depth, bool tagged)
    {
        var go = new GameObject(name);
        if (tagged) go.tag = "MainCamera";
        var cam = go.AddComponent<Camera>();
        cam.depth = depth;
        return cam;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MainIsTheTaggedCameraEvenBesideOneOfLowerDepth(bool taggedFirst)
    {
        Camera tagged;
        if (taggedFirst) { tagged = Make("tagged", 0, true); Make("overlay", -1, false); }
        else { Make("overlay", -1, false); tagged = Make("tagged", 0, true); }
        Assert.Same(tagged, Camera.main);
    }

    [Fact]
    public void AmongEquallyTaggedCamerasTheLowestDepthIsMain()
    {
        // None of these is tagged, so depth decides: -3 wins, and once it is disabled 0 beats 2.
        Make("a", 2, false);
        var low = Make("b", -3, false);
        Make("c", 0, false);
        Assert.Same(low, Camera.main);

        low.enabled = false;
        Assert.Equal("c", Camera.main.name);
    }
}
