/*
 * Holds counters the camera pass raises as it culls and draws; the text form leaves LightSets out.
 */
namespace Torvane.Engine.Rendering;

/// <summary>What the last frame drew.</summary>
public struct RenderStats
{
    public int DrawCalls, Objects, Triangles, Culled, ShadowDraws, ShadowTriangles, LightSets;
    public override readonly string ToString() =>
        $"{DrawCalls} draws, {Objects} objects, {Triangles} triangles, {Culled} culled; shadows: {ShadowDraws} draws, {ShadowTriangles} triangles";
}
