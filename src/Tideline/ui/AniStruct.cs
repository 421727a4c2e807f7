using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

public partial class UIEffectManager
{
    /// <summary>A flight of one object along a quadratic curve from its start to its end.</summary>
    public class AniStruct
    {
        public int aniId;
        public SceneObject? trail;
        public Vector3 start, end, center;
        public float totalTime, pastTime;
        public Action? finishCallBack;
        public Action<int>? removeCallBack;

        public virtual void PassTime(float time)
        {
            if (EngineObject.IsUnset(trail))
            {
                EndQuietly();
                return;
            }
            if (pastTime < totalTime)
            {
                pastTime += time;
                trail!.Transform.Position = Bezier(start, center, end, pastTime / totalTime);
            }
            else CancelAni();
        }

        /// <summary>Ends the flight once: its finish callback, then its removal. A callback that raises is logged.</summary>
        public virtual void CancelAni()
        {
            var finish = finishCallBack;
            finishCallBack = null;
            if (finish is not null)
            {
                try { finish(); }
                catch (Exception e) { Logger.LogError("UIEffectManager: the finish callback of flight " + aniId + " failed: " + e.Message); }
            }
            EndQuietly();
        }

        /// <summary>Removal without the finish callback, for a flight whose object is gone.</summary>
        protected void EndQuietly()
        {
            finishCallBack = null;
            var remove = removeCallBack;
            removeCallBack = null;
            remove?.Invoke(aniId);
        }

        public static Vector3 Bezier(Vector3 from, Vector3 control, Vector3 to, float t)
        {
            float u = 1 - t;
            return u * u * from + 2 * t * u * control + t * t * to;
        }
    }

    /// <summary>
    /// A burst: copies of the trail from the UI pool spawn one per step under the root, each scatters from
    /// the start to its own point, then flies to the end and goes back to the pool.
    /// </summary>
    public class DanmakuAni : AniStruct
    {
        public readonly List<SceneObject> danmakus = new();
        public readonly List<Vector3> startPoints = new();
        public readonly List<float> process = new();
        public readonly List<float> randomInit = new();
        public Transform? m_root;
        public float m_r = 0.3f;
        public bool m_initState;
        public float m_initTime = 1.2f;
        public UIEffectManager? efmgr;
        public int m_danmakuCount;
        /// <summary>The pool name the items come from and go back to.</summary>
        public string poolName = "";

        public Transform? Root { get => m_root; set => m_root = value; }
        public Transform? root { get => m_root; set => m_root = value; }
        public float R { get => m_r; set => m_r = value; }

        public void BindMgr(UIEffectManager mgr) => efmgr = mgr;

        public override void PassTime(float time)
        {
            if (danmakus.Count < m_danmakuCount && !m_initState) SpawnOne();
            else m_initState = true;
            for (int i = danmakus.Count - 1; i >= 0; i--) StepItem(i, time);
            if (danmakus.Count == 0) CancelAni();
        }

        void SpawnOne()
        {
            var random = Runtime.Current.Random;
            var item = EngineObject.IsUnset(m_root) ? null : UIGameObjectPool.Instance.SpawnAObject(poolName);
            if (item is null)
            {
                // Nothing to spawn from: the burst goes on with the items it has.
                m_initState = true;
                return;
            }
            item.Transform.SetParent(m_root, keepWorldPose: false);
            item.Transform.LocalScale = Vector3.One;
            item.SetActive(true);
            danmakus.Add(item);
            if (danmakus.Count == 1)
            {
                item.Transform.LocalPosition = start;
                start = item.Transform.Position;
                center = (start + end) * 0.5f;
            }
            else item.Transform.Position = start;
            startPoints.Add(new Vector3(random.Range(start.X - m_r, start.X + m_r), random.Range(start.Y - m_r, start.Y + m_r), start.Z));
            randomInit.Add(random.Range(0.5f, m_initTime));
            process.Add(0f);
        }

        void StepItem(int i, float time)
        {
            var item = danmakus[i];
            process[i] += time;
            float p = process[i], scatter = randomInit[i];
            if (EngineObject.IsUnset(item)) RemoveItem(i, recycle: false);
            else if (p <= scatter)
            {
                float s = p / scatter;
                item.Transform.Position = new Vector3(start.X + (startPoints[i].X - start.X) * s, start.Y + (startPoints[i].Y - start.Y) * s, 0);
            }
            else if (p <= scatter + totalTime) item.Transform.Position = Bezier(startPoints[i], center, end, (p - scatter) / totalTime);
            else RemoveItem(i, recycle: true);
        }

        void RemoveItem(int i, bool recycle)
        {
            if (recycle) UIGameObjectPool.Instance.RecycleAObject(poolName, danmakus[i]);
            danmakus.RemoveAt(i);
            startPoints.RemoveAt(i);
            process.RemoveAt(i);
            randomInit.RemoveAt(i);
        }

        /// <summary>Gives every live item back to the pool: the burst was removed before it ended.</summary>
        public void RecycleLiveItems()
        {
            for (int i = danmakus.Count - 1; i >= 0; i--) RemoveItem(i, recycle: !EngineObject.IsUnset(danmakus[i]));
        }
    }

    /// <summary>A float property of a renderer's materials running from one value to another in the manager's fixed steps.</summary>
    public class DoShaderF
    {
        public Renderer? m_target;
        public string m_targetStr = "";
        public float m_from, m_to, m_duration, m_timer;
        public Action? callBack;
        public Action<int>? finishHandler;
        public int m_actionID;
        public bool isFake;

        public void PassTime(float delta)
        {
            m_timer += delta;
            if (EngineObject.IsUnset(m_target)) isFake = true;
            if (m_timer <= m_duration)
            {
                if (!isFake) m_target!.Material.SetFloat(m_targetStr, m_from + (m_to - m_from) * Math.Clamp(m_timer / m_duration, 0f, 1f));
                return;
            }
            if (!isFake) m_target!.Material.SetFloat(m_targetStr, m_to);
            var done = callBack;
            callBack = null;
            if (done is not null)
            {
                try { done(); }
                catch (Exception e) { Logger.LogError("UIEffectManager: the callback of shader tween " + m_actionID + " failed: " + e.Message); }
            }
            var finish = finishHandler;
            finishHandler = null;
            finish?.Invoke(m_actionID);
        }
    }
}
