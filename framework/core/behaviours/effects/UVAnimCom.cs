using System.Numerics;
using Engine;

namespace Quenlit;

/// <summary>
/// Scrolls a material's texture at a constant speed (a moving belt). The renderer is given its
/// own copy of the material first, so other objects sharing it stay still.
/// </summary>
public class UVAnimCom : Behaviour
{
    public const string MainTexture = "_MainTex";

    public float speedY = 0.5f;
    public float speedX;
    public float _timeWentX;
    public float _timeWentY;
    public float _tmpSpeedY;
    public float _tmpSpeedX;

    /// <summary>The texture to scroll; empty means the main one, the only texture a material has here.</summary>
    public string textPropName = "";

    /// <summary>Which of the renderer's materials; a mesh here has one, number 0.</summary>
    public int materialId;

    public MeshVisual? render;
    Material? _own;

    protected override void OnWake()
    {
        _tmpSpeedY = speedY;
        _tmpSpeedX = speedX;
    }

    protected override void OnFirstFrame()
    {
        render ??= GetBehaviour<MeshVisual>();
        if (render is null) return;
        if (materialId != 0 || (textPropName.Length != 0 && textPropName != MainTexture))
            Log.Error($"{Owner.Path}: UVAnimCom scrolls only the main texture of material 0, not \"{textPropName}\" of material {materialId}.");
        _own = render.Material.Copy();
        render.Material = _own;
    }

    protected override void OnFrame()
    {
        var dt = Clock.DeltaTime;
        _timeWentY += dt * speedY;
        _timeWentX += dt * speedX;
        if (_own is not null) _own.TextureOffset = new Vector2(_timeWentX, _timeWentY);
    }

    /// <summary>Stops scrolling; <see cref="Resume"/> brings back the speeds it had.</summary>
    public void Stop()
    {
        _tmpSpeedY = speedY;
        _tmpSpeedX = speedX;
        speedY = 0f;
        speedX = 0f;
    }

    public void Resume()
    {
        speedY = _tmpSpeedY;
        speedX = _tmpSpeedX;
    }
}
