using System.Numerics;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// Turns the pointer into block edits: places the selected block in the cell under the pointer, removes or
/// picks up the block under it, and shows where the next block would go. It owns the level's blocks: every
/// block enters and leaves the scene through <see cref="AddBlock"/> and <see cref="RemoveBlock"/>.
/// </summary>
public sealed class LevelBuilderPlacement : Component
{
    public static readonly Vector3 ErrorVector = new(-1f, -1f, -1f);

    public const float RayLength = 1000f;
    public const int MaxStackHeight = 50;

    public LevelBuilder? levelBuilder;
    public LayerMask buildableSurface;
    public Entity? levelContainer;
    public Entity? buildIndicator;

    public LevelBuilderPropertiesPanel? propertiesPanelInfo;
    public Popup? propertiesPopup;
    public readonly Dictionary<Vector3, Entity> objects = [];
    private Camera? camera;
    private EventSystem? eventSystem;
    private MasterInput? controls;
    private InputDevices? mouse;
    public bool forceDisablePlaceIndicator;
    private bool build;
    private bool destroy;
    private Vector3 debugPoint;
    private bool buildStroke;
    private bool destroyStroke;

    /// <summary>The select-area tool; while it is on, the left button draws a box instead of placing.</summary>
    public LevelBuilderSelection? selectionTool;
    private readonly Vector3 errorVector = ErrorVector;

    /// <summary>Called with the block and its cell whenever the properties of a block are shown.</summary>
    public Action<BuilderBlock, Vector3>? onShowProperties;

    public enum HitPointType
    {
        Raw = 0,
        ObjectPosition = 1,
        AdjustedObjectPosition = 2,
        Auto = 3,
    }

    protected override void Awake()
    {
        camera = Camera.main;
        eventSystem = EventSystem.current;
        mouse = InputDevices.Current;
        SetupControls();
    }

    public void SetupControls()
    {
        controls = new MasterInput();
        var map = controls.LevelBuilder;
        map.Build.started += _ =>
        {
            if (selectionTool?.TakesPointer == true)
            {
                return;
            }
            BeginStroke(ref buildStroke);
            Build();
        };
        map.Build.performed += _ => build = selectionTool?.TakesPointer != true;
        map.Build.canceled += _ =>
        {
            build = false;
            EndStroke(ref buildStroke);
        };
        map.Destroy.started += _ =>
        {
            // Ctrl with the right button turns the camera; it must not also remove the block under the pointer.
            if (!LookModifierHeld())
            {
                BeginStroke(ref destroyStroke);
                Destroy();
            }
        };
        map.Destroy.performed += _ => destroy = !LookModifierHeld();
        map.Destroy.canceled += _ =>
        {
            destroy = false;
            EndStroke(ref destroyStroke);
        };
        map.Select.performed += _ => Select();
        map.OpenProperties.performed += _ => Properties();
        controls.Enable();
    }

    private bool LookModifierHeld() => mouse is { } m && (m.IsKeyDown(Key.LeftCtrl) || m.IsKeyDown(Key.RightCtrl));

    protected override void OnEnable() => controls?.Enable();

    protected override void OnDisable()
    {
        controls?.Disable();
        EndStroke(ref buildStroke);
        EndStroke(ref destroyStroke);
    }

    // A held button is one undo step however many cells it paints; a press over the interface edits nothing.
    private void BeginStroke(ref bool stroke)
    {
        if (!stroke && levelBuilder is not null && !IsUIBlockingPointer())
        {
            stroke = true;
            levelBuilder.BeginChange();
        }
    }

    private void EndStroke(ref bool stroke)
    {
        if (stroke)
        {
            stroke = false;
            levelBuilder?.EndChange();
        }
    }

    protected override void OnDestroy() => controls?.Dispose();

    protected override void Update()
    {
        if (levelBuilder is { dragPlace: true })
        {
            if (build)
            {
                Build();
            }
            if (destroy)
            {
                Destroy();
            }
        }
        UpdateBuildIndicator();
    }

    public static int RoundClamp(float input, float min, float max) =>
        (int)MathF.Round(Math.Clamp(input, min, max), MidpointRounding.ToEven);

    public Vector3 GetHitPoint(Color colour, HitPointType type) =>
        mouse is null ? errorVector : GetHitPoint(colour, type, mouse.mousePosition);

    /// <summary>As <see cref="GetHitPoint(Color, HitPointType)"/>, for a given screen position (a finger's).</summary>
    public Vector3 GetHitPoint(Color colour, HitPointType type, Vector2 screen)
    {
        camera ??= Camera.main;
        if (camera is null)
        {
            return errorVector;
        }
        var ray = camera.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray.origin, ray.direction, out var hit, RayLength, buildableSurface))
        {
            return errorVector;
        }
        var p = hit.point;
        var e = hit.entity.transform.position;
        float ymax = levelBuilder is { allAxisPlace: true } ? MaxStackHeight : 0f;
        float length = LevelBuilder.LevelLength;
        Vector3 Cell(Vector3 v, float top) => new(RoundClamp(v.X, -10f, 10f), RoundClamp(v.Y, 0f, top), RoundClamp(v.Z, 1f, length));
        var result = type switch
        {
            HitPointType.Raw => Cell(p, 0f),
            HitPointType.ObjectPosition => e,
            HitPointType.AdjustedObjectPosition => Cell(e + hit.normal, ymax),
            _ => hit.entity.CompareTag("Ground") ? Cell(p, ymax) : Cell(e + hit.normal, ymax),
        };
        debugPoint = result;
        return result;
    }

    public bool ObjectExists(Vector3 point) => objects.ContainsKey(point);

    public bool IsUIBlockingPointer() => (eventSystem ?? EventSystem.current)?.IsPointerOverGameObject() ?? false;

    public void Build()
    {
        if (IsUIBlockingPointer() || levelBuilder is null)
        {
            return;
        }
        var p = GetHitPoint(Color.cyan, HitPointType.Auto);
        if (p == errorVector || ObjectExists(p))
        {
            return;
        }
        var block = AddBlock(levelBuilder.SelectedBlockID, p, null);
        if (propertiesPopup is { currentState: State.Shown } && block.GetComponent<BuilderBlock>() is { } b)
        {
            UpdateProperties(b, p);
        }
    }

    public void Destroy()
    {
        if (IsUIBlockingPointer())
        {
            return;
        }
        var p = GetHitPoint(Color.red, HitPointType.ObjectPosition);
        if (p != errorVector && ObjectExists(p))
        {
            RemoveBlock(p);
        }
    }

    public void Select()
    {
        if (IsUIBlockingPointer())
        {
            return;
        }
        var p = GetHitPoint(Color.red, HitPointType.ObjectPosition);
        if (p != errorVector && ObjectExists(p) && levelBuilder is not null)
        {
            levelBuilder.SelectedBlockID = objects[p].GetComponent<BuilderBlock>()!.blockID;
        }
    }

    public void Properties()
    {
        if (IsUIBlockingPointer())
        {
            return;
        }
        var p = GetHitPoint(Color.red, HitPointType.ObjectPosition);
        if (p != errorVector && ObjectExists(p))
        {
            UpdateProperties(objects[p].GetComponent<BuilderBlock>()!, p);
        }
    }

    /// <summary>The hook of the properties editor: it fills its panel for the block, then the popup is shown.</summary>
    public void UpdateProperties(BuilderBlock block, Vector3 point)
    {
        propertiesPanelInfo?.SetContent(LevelBuilderPropertiesPanel.LayoutFor(block.blockID), block, point);
        onShowProperties?.Invoke(block, point);
        propertiesPopup?.Show();
    }

    public void UpdateBuildIndicator()
    {
        if (buildIndicator is null)
        {
            return;
        }
        if (forceDisablePlaceIndicator || selectionTool?.TakesPointer == true || IsUIBlockingPointer())
        {
            buildIndicator.SetActive(false);
            return;
        }
        var p = GetHitPoint(Color.cyan, HitPointType.Auto);
        var show = p != errorVector && !ObjectExists(p);
        buildIndicator.SetActive(show);
        if (show)
        {
            buildIndicator.transform.position = p;
        }
    }

    // ----- the one place where blocks come and go -----

    /// <summary>Puts a block of type <paramref name="id"/> at a cell; <paramref name="data"/> is its property map, kept as given.</summary>
    public Entity AddBlock(byte id, Vector3 position, Dictionary<string, byte>? data, bool markEdited = true)
    {
        var e = new Entity("[" + id + "]", levelContainer?.transform);
        e.layer = Layers.NameToLayer("BuilderBlocks");
        e.transform.position = position;
        var mesh = GlobalManager.GetObjectMesh(id);
        e.AddComponent<MeshFilter>().sharedMesh = mesh;
        e.AddComponent<MeshRenderer>().sharedMaterial = GlobalManager.GetObjectMaterial(id);
        var box = e.AddComponent<BoxCollider>();
        var bounds = mesh.bounds;
        // A flat decoration still needs something the pointer can hit.
        box.center = bounds.center;
        box.size = Vector3.Max(bounds.size, new Vector3(0.2f));
        var block = e.AddComponent<BuilderBlock>();
        block.blockID = id;
        if (data is not null)
        {
            block.data = data;
        }
        objects.TryGetValue(position, out var replaced);
        objects[position] = e;
        if (markEdited)
        {
            levelBuilder?.RecordCell(position, replaced?.GetComponent<BuilderBlock>() is { } old ? CellContent.Of(old) : null, CellContent.Of(block));
            levelBuilder?.MarkEdited();
        }
        if (replaced is not null)
        {
            Entity.Destroy(replaced);
        }
        return e;
    }

    public void RemoveBlock(Vector3 position)
    {
        if (!objects.Remove(position, out var e))
        {
            return;
        }
        Entity.Destroy(e);
        if (e.GetComponent<BuilderBlock>() is { } block)
        {
            levelBuilder?.RecordCell(position, CellContent.Of(block), null);
        }
        levelBuilder?.MarkEdited();
    }

    /// <summary>Makes a cell hold exactly <paramref name="content"/> (nothing, when absent); a block of the same kind keeps its entity.</summary>
    public void SetCell(Vector3 position, CellContent? content)
    {
        if (content is null)
        {
            RemoveBlock(position);
            return;
        }
        if (objects.TryGetValue(position, out var e) && e.GetComponent<BuilderBlock>() is { } block && block.blockID == content.id)
        {
            var before = CellContent.Of(block);
            block.data = content.CopyOfData();
            levelBuilder?.RecordCell(position, before, content);
            levelBuilder?.MarkEdited();
            return;
        }
        AddBlock(content.id, position, content.CopyOfData());
    }

    /// <summary>Gives every block its material again, after the theme they depend on changed.</summary>
    public void RefreshMaterials()
    {
        foreach (var e in objects.Values)
        {
            if (e.GetComponent<MeshRenderer>() is { } renderer && e.GetComponent<BuilderBlock>() is { } block)
            {
                renderer.sharedMaterial = GlobalManager.GetObjectMaterial(block.blockID);
            }
        }
    }

    /// <summary>After an undo, the open properties follow the block now in the shown cell, or close when it is gone.</summary>
    public void RefreshShownProperties()
    {
        if (propertiesPopup is not { currentState: State.Shown } || propertiesPanelInfo?.CurrentPosition is not { } p)
        {
            return;
        }
        if (objects.TryGetValue(p, out var e) && e.GetComponent<BuilderBlock>() is { } block)
        {
            UpdateProperties(block, p);
        }
        else
        {
            propertiesPopup.Hide();
        }
    }

    /// <summary>Takes every block out of the map and schedules its entity for destruction (a reload follows).</summary>
    public void RemoveAll()
    {
        foreach (Transform child in levelContainer?.transform.Children.ToArray() ?? [])
        {
            objects.Remove(child.position);
            Entity.Destroy(child.entity);
        }
        objects.Clear();
    }

    public bool CanRegenerateSafely(int newLength) =>
        newLength >= LevelBuilder.LevelLength || !objects.Keys.Any(k => k.Z > newLength);

    public void DeleteAllExtraneousBlocks()
    {
        foreach (var key in objects.Keys.Where(k => k.Z > LevelBuilder.LevelLength).ToList())
        {
            RemoveBlock(key);
        }
    }
}
