using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;

namespace Torvane.Game.Tests.Content;

/// <summary>The bike models: their triangle budget and the paint slots each of them offers.</summary>
public class BikeModelTests
{
    public static TheoryData<string> Designs() => new(BikeTemplates.Designs.Select(d => d.Name));

    private static int Triangles(SceneObject bike) => bike.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.Mesh!.TriangleCount);

    /// <summary>
    /// The sport bike's triangles before the commuter and off-road models were added, plus its moving rear end (arm,
    /// coil-over shock and plate as their own parts), the passenger pegs a rider may take off, the lamps every bike
    /// carries (four turn signals and the running-light strip) and the long arm's extension plates and axle blocks
    /// (hidden until the arm is lengthened): none may pass it.
    /// </summary>
    private const int Budget = 9420 + 48 + 600 + 192;

    [Theory]
    [MemberData(nameof(Designs))]
    public void No_model_is_heavier_than_the_sport_bike(string name)
    {
        int count = Triangles(BikeTemplates.Build(BikeTemplates.Designs.Single(d => d.Name == name)));
        Assert.InRange(count, 1000, Budget);
    }
}
