/*
 * Forwards zone calls to the shared ZoneManager instance and keeps no state of its own, so every
 * call here acts on the same manager.
 */
using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

public partial class Util
{
    // Zone calls of the scripts: world positions become cells, truncated toward zero.

    public static void AddZone(int uid, Vector3 start, int size, int m_size, Color col) =>
        ZoneManager.Instance.ShowTile(uid, Vector3Ext.Int(start), size, m_size, col, show: true);

    /// <summary>
    /// Uses the same ShowTile call as AddZone, with show: false selecting removal; white fills the
    /// colour argument because the caller supplies none.
    /// </summary>
    public static void RemoveZone(int uid, Vector3 start, int size, int m_size) =>
        ZoneManager.Instance.ShowTile(uid, Vector3Ext.Int(start), size, m_size, Color.White, show: false);

    public static void ShowPreZone(int uid, Vector3 start, int size, int m_size, Color col) =>
        ZoneManager.Instance.ShowPreZone(uid, Vector3Ext.Int(start), size, m_size, col);

    public static void EndZonePre() => ZoneManager.Instance.EndZonePre();

    public static void SetZoneActive(bool flg) => ZoneManager.Instance.SetZoneActive(flg);

    public static void SetZoneDim(bool flg) => ZoneManager.Instance.ReplaceSprite(flg);

    public static void SetUnionCol(int uid, Color c) => ZoneManager.Instance.SetUnionCol(uid, c);

    /// <summary>
    /// A start of (2.9, 0, -0.5) is checked as cell (2, 0, 0), so positions just either side of
    /// zero share a cell.
    /// </summary>
    public static List<int> CheckZoneOverride(Vector3 start, int size, int uid) =>
        ZoneManager.Instance.CheckZoneOverride(Vector3Ext.Int(start), size, uid);

    public static int GetUnionByVp(int x, int y) => ZoneManager.Instance.GetUnionByVp(x, y);
}
