using Torvane.Content.Ui;
using Torvane.Engine.Navigation;
using Torvane.Engine.UI;
using Torvane.Game.FreeRoam;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Missions;

/// <summary>What <see cref="MinimapHud.Build"/> made.</summary>
public sealed record MinimapView(
    MinimapCameraFollow Follow, RectTransform Panel, RawImage Map, MinimapPanController Pan, MinimapZoomController Zoom,
    MinimapPlayerArrowUI_Panned Arrow, MinimapRouteGPS Route, Button Centre);

/// <summary>
/// The ride's minimap: a camera high over the bike looking straight down into a texture (drawn every other frame, in
/// the world's ground, roads and buildings plus the minimap's own icon and route layers), shown on the HUD in a card
/// under the keys hint on the left, with the player's arrow, a button to bring a panned map back to the bike, and a zoom
/// row (out, slider, in, reset) beneath; dragging the map pans it, the wheel over it zooms. The route to the next
/// pickup or drop-off follows the roads.
/// </summary>
public static class MinimapHud
{
    public const string CameraName = "MinimapCamera", PanelName = "Minimap", RouteName = "MinimapRoute";
    /// <summary>The map texture's size in pixels (square).</summary>
    public const int TextureSize = 256;
    /// <summary>The card on the HUD, canvas units: the map and the zoom row under it.</summary>
    public static readonly Vector2 MapSize = new(220, 220);

    /// <summary>What the minimap camera draws: the town's ground, roads and buildings, and the minimap layers.</summary>
    public const int CameraLayers = (1 << Layers.Default) | (1 << GameLayers.Ground) | (1 << GameLayers.Wall) | (1 << GameLayers.MinimapIcon) | (1 << GameLayers.MinimapRoute);

    /// <summary>Add the minimap camera and route to the scene and the panel to the HUD's safe area <paramref name="hudRoot"/>.</summary>
    public static MinimapView Build(Scene scene, Transform hudRoot, Vector3 start)
    {
        var texture = new RenderTexture(TextureSize, TextureSize) { Name = "Minimap" };
        var cameraObject = scene.Add(new SceneObject(CameraName));
        cameraObject.Transform.SetPositionAndRotation(new Vector3(start.X, 50f, start.Z), Rotations.Euler(90f, 0f, 0f));
        var camera = cameraObject.AddComponent(new Camera
        {
            Orthographic = true, OrthographicSize = 60f, NearClipPlane = 1f, FarClipPlane = 120f, CullingMask = CameraLayers,
            ClearFlags = CameraClearFlags.SolidColor, BackgroundColor = new Color(0.2f, 0.24f, 0.2f), TargetTexture = texture,
            RenderShadows = false, Depth = -10f,
        });
        var follow = cameraObject.AddComponent(new MinimapCameraFollow());
        cameraObject.AddComponent(new MinimapRenderRate { minimapCamera = camera });

        var route = scene.Add(new SceneObject(RouteName)).AddComponent(new MinimapRouteGPS
        {
            areaMask = NavAreas.Drivable, roadLayers = 1 << GameLayers.Ground, lineWidth = 4f, yOffset = 0.3f,
        });
        var line = route.SceneObject.AddComponent(new LineRenderer { StartColor = RouteColor, EndColor = RouteColor });
        line.SharedMaterial = RouteMaterial;

        // The card: the map, and the zoom column beside it (the HUD's left column has no height to spare for a row).
        var panel = Node(hudRoot, PanelName).At(Anchors.TopLeft, new(0, -144), new(MapSize.X + 54, MapSize.Y));
        var frame = HudPanel(panel.Transform, "Frame", 18);
        frame.RectTransform.At(Anchors.TopLeft, Vector2.Zero, MapSize);
        var map = Node(frame.Transform, "Map").Fill(Vector2.Zero, Vector2.One, 5, 5, 5, 5).SceneObject.AddComponent(new RawImage { Texture = texture });
        var pan = map.SceneObject.AddComponent(new MinimapPanController { minimap = follow, invertX = true, invertY = true });

        var arrow = Panel(map.Transform, "PlayerArrow", Color.White, 0);
        arrow.Sprite = MissionArt.PlayerArrow;
        arrow.PreserveAspect = true;
        arrow.RaycastTarget = false;
        arrow.RectTransform.At(Anchors.Centre, Vector2.Zero, new(30, 30), new(0.5f, 0.5f));
        var arrowUi = arrow.SceneObject.AddComponent(new MinimapPlayerArrowUI_Panned { minimapCamera = camera });

        var centre = IconButton(map.Transform, "Centre", MissionArt.CentreIcon, 40, Color.White);
        ((Image)centre.TargetGraphic!).Color = Palette.HudBacking;
        centre.RectTransform.At(Anchors.TopRight, new(-6, -6), new(40, 40));
        centre.OnClick.Add(pan.ResetPan);

        var column = Node(panel.Transform, "Zoom").At(Anchors.TopRight, Vector2.Zero, new(44, MapSize.Y));
        var zoomIn = HudButton(column.Transform, "ZoomIn", "+", 30);
        zoomIn.RectTransform.At(Anchors.Top, Vector2.Zero, new(44, 44), new(0.5f, 1));
        // Top to bottom: the slider's top end is the closest zoom, under the plus.
        var slider = UiKit.Slider(column.Transform, "ZoomSlider", 0f, 1f, false, 0.5f, SliderDirection.TopToBottom);
        slider.RectTransform.Fill(Vector2.Zero, Vector2.One, 0, 104, 0, 52);
        var zoomOut = HudButton(column.Transform, "ZoomOut", "-", 30);
        zoomOut.RectTransform.At(Anchors.Bottom, new(0, 52), new(44, 44), new(0.5f, 0));
        var reset = HudButton(column.Transform, "ZoomReset", "", 20);
        reset.RectTransform.At(Anchors.Bottom, Vector2.Zero, new(44, 44), new(0.5f, 0));
        var resetIcon = Panel(reset.Transform, "Icon", Color.White, 0);
        resetIcon.Sprite = MissionArt.ZoomResetIcon;
        resetIcon.PreserveAspect = true;
        resetIcon.RaycastTarget = false;
        resetIcon.RectTransform.Stretch(9);

        var zoom = panel.SceneObject.AddComponent(new MinimapZoomController
        {
            minimaps = [follow], zoomSlider = slider, zoomInButton = zoomIn, zoomOutButton = zoomOut, resetButton = reset,
        });
        return new MinimapView(follow, panel, map, pan, zoom, arrowUi, route, centre);
    }

    private static readonly Color RouteColor = new(0.2f, 0.75f, 1f);

    [ThreadStatic] private static Material? _route;

    /// <summary>The route drawn over the map (never under roofs or trees).</summary>
    private static Material RouteMaterial
    {
        get
        {
            if (_route != null) return _route;
            _route = new Material(Shader.Overlay) { Name = "Minimap route", Surface = SurfaceType.Transparent, DoubleSided = true };
            _route.SetColor("_Color", Color.White);
            _route.SetColor("_BaseColor", Color.White);
            return _route;
        }
    }
}
