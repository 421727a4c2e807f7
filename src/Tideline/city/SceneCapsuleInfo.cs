using System.Numerics;
using Tideline.Engine;

/// <summary>
/// A plot's model data and footprint geometry in the local frame of its unit root (origin at the
/// lower-left corner, x along the W cells, z along the H cells). Lists are emptied, never
/// replaced, when rebuilt: the plot and scripts hold on to them.
/// </summary>
public class SceneCapsuleInfo
{
    public int m_capsuleType;
    public int m_capsuleUnitWidth;
    public int m_capsuleUnitHeight;
    public int m_capsuleModleID;
    public bool m_capsuleIlanIsHasOrNo;
    public string m_capsuleName = "";
    public Transform? m_capsulleRoot;
    public Transform? m_unitRoot;
    public Vector3 m_capsulePos;
    public Vector3 m_capsuleLeft;
    public Vector3 m_capsuleRight;
    public List<Vector3> m_capsuleUnitPosTable = new();
    public List<Vector3> m_capsuleUnitPosObjValue = new();
    public List<Vector3> m_capsuleUnitPosCerterAreaTable = new();
    public List<Vector3> m_capsuleCheckUnitTable = new();
    public Vector3 m_capsuleCenterPos;
    public List<FxTagInfo> m_fxTagInfos = new();
    public List<List<BeachsOutsideInfo>> m_capsuleOutsideBeachPosOriginTable = new();
    public List<List<BeachsOutsideInfo>> m_capsuleOutsideBeachPosOriginSecondTable = new();
    public List<Vector3> m_capsuleInsideBeachPosTable = new();

    public void InitRoot(Transform capsuleRoot, Transform unitRoot, int width, int height, int modelID, string name, int type, int IlanIsHasOrNo)
    {
        m_capsulleRoot = capsuleRoot;
        m_unitRoot = unitRoot;
        m_capsuleUnitWidth = width;
        m_capsuleUnitHeight = height;
        m_capsuleModleID = modelID;
        m_capsuleName = name;
        m_capsuleType = type;
        m_capsuleIlanIsHasOrNo = IlanIsHasOrNo != 0;
        UpdateOriginCapsuleInfo(unitRoot);
        UpdateFXTag();
        UpdateData();
    }

    /// <summary>Position, cells, centre area, islet, centre point and anchors from the world position of <paramref name="pos"/>.</summary>
    public void UpdateOriginCapsuleInfo(Transform pos)
    {
        m_capsulePos = RoundToTenth(pos.Position);
        float e = SceneMeshMgr.RegisteredEachUnit;
        int w = m_capsuleUnitWidth, h = m_capsuleUnitHeight;
        m_capsuleUnitPosTable.Clear();
        m_capsuleInsideBeachPosTable.Clear();
        m_capsuleUnitPosCerterAreaTable.Clear();
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
            {
                var cell = new Vector3((i + 0.5f) * e, 0f, (j + 0.5f) * e);
                m_capsuleUnitPosTable.Add(cell);
                if (i >= 1 && i <= w - 2 && j >= 1 && j <= h - 2) m_capsuleUnitPosCerterAreaTable.Add(cell);
            }
        m_capsuleInsideBeachPosTable.AddRange(m_capsuleUnitPosTable);
        if (m_capsuleUnitPosCerterAreaTable.Count == 0) m_capsuleUnitPosCerterAreaTable.AddRange(m_capsuleUnitPosTable);
        m_capsuleCenterPos = new Vector3(w * 0.5f * e, 0f, h * 0.5f * e);
        // The anchors sit on the ground plane and W/1.8 is in world units, whatever the cell size.
        var p = m_capsulePos;
        m_capsuleLeft = new Vector3(p.X - w / 1.8f, 0f, p.Z - h / 1.8f);
        m_capsuleRight = new Vector3(p.X + w / 1.8f, 0f, p.Z + h / 1.8f);
    }

    /// <summary>The four arrow tags: bottom, top, left, right.</summary>
    public void UpdateFXTag()
    {
        float cx = m_capsuleCenterPos.X, cz = m_capsuleCenterPos.Z;
        m_fxTagInfos.Clear();
        m_fxTagInfos.Add(Tag(new Vector3(cx, 0f, 0f), -180f));
        m_fxTagInfos.Add(Tag(new Vector3(cx, 0f, m_capsuleUnitHeight), 0f));
        m_fxTagInfos.Add(Tag(new Vector3(0f, 0f, cz), -270f));
        m_fxTagInfos.Add(Tag(new Vector3(m_capsuleUnitWidth, 0f, cz), -90f));
    }

    /// <summary>The shore ring (one cell wide, the only width in use) around a capsuleWidth × capsuleHeight footprint.</summary>
    public void UpdateOutSideUnit(int width, int height, int capsuleWidth, int capsuleHeight) =>
        BuildRing(m_capsuleOutsideBeachPosOriginTable, capsuleWidth, capsuleHeight);

    /// <summary>The same ring construction into the outer-ring table.</summary>
    public void UpdateOutSideUnitDiKuaiSec(int width, int height, int capsuleWidth, int capsuleHeight) =>
        BuildRing(m_capsuleOutsideBeachPosOriginSecondTable, capsuleWidth, capsuleHeight);

    /// <summary>Both rings again for the current W and H.</summary>
    public void UpdateData()
    {
        UpdateOutSideUnit(1, 1, m_capsuleUnitWidth, m_capsuleUnitHeight);
        UpdateOutSideUnitDiKuaiSec(1, 1, m_capsuleUnitWidth + 1, m_capsuleUnitHeight + 1);
    }

    /// <summary>The check ring: <paramref name="width"/> cells deep along x and <paramref name="height"/> along z, each cell once.</summary>
    public void InitCheckUnit(int width, int height)
    {
        int w = m_capsuleUnitWidth, h = m_capsuleUnitHeight;
        m_capsuleCheckUnitTable.Clear();
        AddBand(-0.5f, -1, width, 0.5f, 1, h + height);          // left
        AddBand(0.5f, 1, width + w, h + 0.5f, 1, height);        // top
        AddBand(w + 0.5f, 1, width, -height + 0.5f, 1, h + height); // right
        AddBand(-width + 0.5f, 1, width + w, -0.5f, -1, height); // bottom
    }

    void AddBand(float x0, int xStep, int xCount, float z0, int zStep, int zCount)
    {
        for (int i = 0; i < xCount; i++)
            for (int j = 0; j < zCount; j++)
                m_capsuleCheckUnitTable.Add(new Vector3(x0 + i * xStep, 0f, z0 + j * zStep));
    }

    static FxTagInfo Tag(Vector3 pos, float roll) => new(pos, Vector3.One, new Vector3(90f, 0f, roll));

    void BuildRing(List<List<BeachsOutsideInfo>> table, int w, int h)
    {
        table.Clear();
        table.Add(RingSide(-0.5f, 0.5f, 0, 1, h + 1, -90f, 0f));       // left, upwards
        table.Add(RingSide(0.5f, h + 0.5f, 1, 0, w + 1, 0f, 90f));     // top, eastwards
        table.Add(RingSide(w + 0.5f, h - 0.5f, 0, -1, h + 1, 90f, 180f)); // right, downwards
        table.Add(RingSide(w - 0.5f, -0.5f, -1, 0, w + 1, 180f, 270f)); // bottom, westwards
    }

    /// <summary>One side of a ring: edge pieces, then a corner piece as its last cell.</summary>
    List<BeachsOutsideInfo> RingSide(float x0, float z0, int xStep, int zStep, int count, float edgeYaw, float cornerYaw)
    {
        var side = new List<BeachsOutsideInfo>(count);
        for (int k = 0; k < count; k++)
        {
            var local = new Vector3(x0 + k * xStep, 0f, z0 + k * zStep);
            bool corner = k == count - 1;
            side.Add(new BeachsOutsideInfo(
                new Vector3(m_capsulePos.X + local.X, m_capsulePos.Y, m_capsulePos.Z + local.Z), local, Vector3.One,
                new Vector3(0f, corner ? cornerYaw : edgeYaw, 0f),
                corner ? BeachOutsideType.Dikuai2 : BeachOutsideType.Dikuai1, BeachOutSideIsDoneType.HasDone,
                corner ? BeachSideWhereType.Vertx : BeachSideWhereType.Line, null));
        }
        return side;
    }

    /// <summary>Each axis to one decimal, halves to the even neighbour, in 32-bit floats (0.35f → 0.4, not 0.3).</summary>
    internal static Vector3 RoundToTenth(Vector3 v) =>
        new(RoundToTenth(v.X), RoundToTenth(v.Y), RoundToTenth(v.Z));

    // The cast keeps the product a 32-bit float before it is rounded.
    static float RoundToTenth(float value) => MathF.Round((float)(value * 10f)) / 10f;
}
