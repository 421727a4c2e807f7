using Tideline.Engine;

namespace CoreBase;

/// <summary>Which side a spawn or check point belongs to.</summary>
public enum CampType { None = 0, Custom = 1, Friend = 2, Enemy = 3, Other = 4 }

/// <summary>Marks the root of a ship group; shots tell their own group from targets by it.</summary>
public sealed class PUObject : Component { }

/// <summary>Hides the editor marker (the first child) of a battle scene's point when it first comes alive.</summary>
public abstract class BattleScenePoint : Component
{
    protected sealed override void OnCreated()
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(false);
    }
}

/// <summary>A spawn point of a battle scene; scripts read its fields.</summary>
public sealed class BirthPoint : BattleScenePoint
{
    public int OrderIndex = 1;
    public int CampType = (int)global::CoreBase.CampType.Custom;
    public int CheckPointIndex;
    public int SpawnDelay;
    public int MonsterId;
    public int WarningRange = -1;
}

/// <summary>A check point of a battle scene; its Lua texts are run by the scripts.</summary>
public sealed class CheckPoint : BattleScenePoint
{
    public int CheckPointId = 1;
    public float Range = 1;
    public Template? PrefabUse;
    public CampType CampType = CampType.Custom;
    public int PrevId;
    public string LuaCodeAppear = "";
    public string LuaCodeTrigger = "";
    public bool IsGuideLine = true;
}

/// <summary>A ship template's skills and attack intervals, read by the scripts.</summary>
public sealed class ShipSetting : Component
{
    public int rightMainSkillId = 1001;
    public int leftMainSkillId = 1002;
    public int frontMainSkillId;
    public int secondarySkillId = 1003;
    public float attackIntervalMin1 = 3;
    public float attackIntervalMax1 = 5;
    public float attackIntervalMin2 = 3;
    public float attackIntervalMax2 = 5;
    public TextureAsset[] campTexture = [];
}

/// <summary>Values placed in scenes for the scripts.</summary>
public sealed class ValueMonoBehaviour : Component
{
    public float _moveDistance = 3;
    public float _moveSpeed = 10;
}

/// <summary>A marker without fields placed on models.</summary>
public sealed class CalculateModelProperty : Component { }

/// <summary>Scrolls its line's texture along the line (a march route), without wrapping.</summary>
public sealed class MarchingLine : Component
{
    public float moveSpeed = 1;
    Material? material;
    System.Numerics.Vector2 offsetV2;

    protected override void OnCreated() => material = SceneObject.GetComponent<LineRenderer>()?.Material;

    protected override void OnFrame()
    {
        offsetV2.X += moveSpeed * GameTime.DeltaTime;
        if (material is not null) material.MainTextureOffset = offsetV2;
    }
}
