/*
 * Keeps reusable objects in queues, one per pool id and key, and hands them out again instead of
 * building new ones. A get takes the object stored longest, or builds one when nothing is stored,
 * and counts it as out; a put returns it to the queue named by the id and key it carries, and
 * lowers that count. The limits are registered per id but apply to each key's queue separately.
 * Objects switch between stored and out through flagInPool, which put relies on to refuse a second
 * return.
 */
using Engine;

namespace Game;

public static class PoolId
{
    public const string Hero = "hero";
    public const string Weapon = "weapon";
    public const string Skill = "skill";
    public const string Monster = "monster";
    public const string Bullet = "bullet";
    public const string BulletLink = "bulletlink";
    public const string Exp = "exp";
}

/// <summary>Base of objects that initialise, reuse and dispose themselves in <see cref="PoolManager"/>.</summary>
public abstract class ReuseImp
{
    public string? poolId;
    public string? poolKey;
    public bool flagInPool;
    public bool isDisposed;

    /// <summary>
    /// Runs once, on a newly built object whose poolId and poolKey are already set; later takes
    /// from the pool call reuse instead.
    /// </summary>
    public virtual void init() { }
    public virtual void reuse() { }
    public abstract void unuse();
    /// <summary>
    /// An override has to call the base or set isDisposed itself, since put refuses a disposed
    /// object by that flag alone.
    /// </summary>
    public virtual void dispose() => isDisposed = true;
}

public sealed class PoolConfig
{
    public int maxCount;
    /// <summary>
    /// When true, get goes on building past maxCount, and put disposes what does not fit on return.
    /// </summary>
    public bool bOverload;
}

public sealed class PoolStack
{
    public readonly GQueue<ReuseImp> m_queue = new(16, true);
    /// <summary>
    /// Objects handed out and not yet put back; stored ones are not counted.
    /// </summary>
    public int m_referenceCount;
    /// <summary>Engine seconds of the last retain.</summary>
    public double m_lastUseTime;
    public string m_poolKey;

    public PoolStack(string poolKey) { m_poolKey = poolKey; }

    public void push(ReuseImp obj) => m_queue.enqueue(obj);
    public T? pop<T>() where T : ReuseImp => m_queue.dequeue() as T;
    public T? get<T>(int index) where T : ReuseImp => m_queue.indexOf(index) as T;
    public void retain() { m_referenceCount++; m_lastUseTime = Time.timeAsDouble; }
    /// <summary>
    /// Stops at zero, so an object put back without having come from get cannot drive the count
    /// negative and loosen the limit in get.
    /// </summary>
    public void release() { if (m_referenceCount > 0) m_referenceCount--; }
    public int length() => m_queue.size();
    public int referenceCount() => m_referenceCount;
    public int totalCount() => m_queue.size() + m_referenceCount;
}

/// <summary>A fuller pool service with registered ids and size limits; kept for code that wants it.</summary>
public sealed class PoolManager
{
    const string DefaultKey = "__default_pool_key__";
    public static readonly PoolManager Inst = new();

    public readonly Dictionary<string, Dictionary<string, PoolStack>> pools = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PoolConfig> poolConfigs = new(StringComparer.Ordinal);

    public void register(string poolId, int maxCount, bool overload)
    {
        // The first registration wins. As get registers an unknown id itself, limits registered
        // after that get are refused.
        if (poolConfigs.ContainsKey(poolId))
        {
            Log.Error("poolId已存在:" + poolId);
            return;
        }
        poolConfigs[poolId] = new PoolConfig { maxCount = maxCount, bOverload = overload };
    }

    PoolStack stackOf(string poolId, string poolKey)
    {
        if (!pools.TryGetValue(poolId, out var byKey)) pools[poolId] = byKey = new Dictionary<string, PoolStack>(StringComparer.Ordinal);
        if (!byKey.TryGetValue(poolKey, out var st)) byKey[poolKey] = st = new PoolStack(poolKey);
        return st;
    }

    public T? get<T>(string poolId, string? poolKey = null) where T : ReuseImp, new()
    {
        if (!poolConfigs.TryGetValue(poolId, out var cfg))
        {
            Log.Error("PoolManager.get class is not register. poolId:" + poolId);
            register(poolId, 1000, true);
            cfg = poolConfigs[poolId];
        }
        var key = string.IsNullOrEmpty(poolKey) ? DefaultKey : poolKey;
        var st = stackOf(poolId, key);
        T? obj;
        if (st.length() > 0)
        {
            // an object of another class under the key stays stored: taken out, it would be lost
            if (st.get<T>(0) == null)
            {
                Log.Warning("PoolManager.get: the object stored first under [" + poolId + "] key:[" + key + "] is a "
                    + st.m_queue.peek()?.GetType().FullName + ", not a " + typeof(T).FullName + "; it stays stored");
                return null;
            }
            obj = st.pop<T>()!;
            obj.reuse();
        }
        else
        {
            // Nothing is stored here, so the total is the number out: with maxCount 2, no overload
            // and two objects out, 2 >= 2 gives null. Callers must expect null.
            if (!cfg.bOverload && st.totalCount() >= cfg.maxCount) return null;
            obj = new T { poolId = poolId, poolKey = key };
            obj.init();
        }
        if (obj == null) return null;
        st.retain();
        obj.flagInPool = false;
        return obj;
    }

    public bool put<T>(T? reuseNode) where T : ReuseImp
    {
        if (reuseNode == null) { Log.Warning("PoolManager.put node is nil!"); return false; }
        if (string.IsNullOrEmpty(reuseNode.poolId)) { Log.Warning("PoolManager.put poolId not found!"); return false; }
        if (string.IsNullOrEmpty(reuseNode.poolKey)) { Log.Warning("PoolManager.put poolKey not found!"); return false; }
        var id = reuseNode.poolId; var key = reuseNode.poolKey;
        if (!poolConfigs.TryGetValue(id, out var cfg))
        {
            Log.Warning("PoolManager.put config not found! poolId:[" + id + "] key:[" + key + "]");
            return false;
        }
        // Checked before unuse and release, so a repeated put neither cleans the object up twice
        // nor lowers the count for another object still out.
        if (reuseNode.flagInPool)
        {
            Log.Warning("PoolManager.put obj is already in pool![" + id + "] key:[" + key + "]");
            return false;
        }
        // a full pool or a clean disposed it: stored again, a later get would hand it out
        if (reuseNode.isDisposed)
        {
            Log.Warning("PoolManager.put obj is disposed![" + id + "] key:[" + key + "]");
            return false;
        }
        reuseNode.unuse();
        var st = stackOf(id, key);
        // With maxCount 2 and three objects out through overload, the first two returned are
        // stored (0 < 2, 1 < 2) and the third is disposed.
        if (st.length() < cfg.maxCount)
        {
            reuseNode.flagInPool = true;
            st.push(reuseNode);
        }
        else
        {
            Log.Warning("PoolManager.put pool:[" + id + "] key:[" + key + "] is full!");
            reuseNode.dispose();
        }
        // Stored or disposed, the object is no longer out, so the count drops in both cases and
        // put returns true.
        st.release();
        return true;
    }

    /// <summary>
    /// Null stands for every id or key. Only stored objects are disposed; those out keep their
    /// count and can still be put back. A dispose override must not add an id or key to the pools,
    /// as that would break the running enumeration.
    /// </summary>
    public void clean(string? poolId = null, string? poolKey = null)
    {
        foreach (var (id, byKey) in pools)
        {
            if (poolId != null && id != poolId) continue;
            foreach (var (key, st) in byKey)
            {
                if (poolKey != null && key != poolKey) continue;
                while (st.length() > 0) st.pop<ReuseImp>()?.dispose();
            }
        }
    }

    public void debugInfo()
    {
        Log.Info("\n------ debug PoolManager ------");
        foreach (var (id, byKey) in pools)
            foreach (var (key, st) in byKey)
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "pool:{0}    key:{1}    cached:{2}    used:{3}", id, key, st.length(), st.referenceCount()));
        Log.Info("\n------ debug pool class info ------");
    }
}
