namespace Skirmish.Server.Directory;

/// <summary>
/// The directory's steps that must be atomic, as Lua run inside Redis. Every key starts with the region's prefix
/// (ARGV[1]): "nodes" (set of node names), "node:N" (address, clients, capacity; expires), "noderooms:N" (the rooms
/// node N reported last), "rooms" (room names by creation order), "room:R" (node, players, max, open, visible,
/// order; expires), "claims:R" (seats held for redirected players, by expiry time), "seq" (the creation counter).
/// </summary>
internal static class DirectoryScripts
{
    // Shared by the scripts: the server's clock in ms, a cached liveness check of nodes, seats taken in a room.
    private const string Common = """
        local p = ARGV[1]
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local alive = {}
        local function isAlive(node)
          local up = alive[node]
          if up == nil then
            up = redis.call('EXISTS', p .. 'node:' .. node) == 1
            alive[node] = up
          end
          return up
        end
        local function seats(name, players)
          return tonumber(players) + redis.call('ZCOUNT', p .. 'claims:' .. name, now, '+inf')
        end
        local function claim(name, id, ttl)
          local c = p .. 'claims:' .. name
          redis.call('ZREMRANGEBYSCORE', c, '-inf', now)
          redis.call('ZADD', c, now + ttl, id)
          redis.call('PEXPIRE', c, ttl)
        end
        -- The last field says whether the room still waits for its node to open it.
        local function answer(outcome, name, node, max, visible, open)
          local pending = redis.call('HGET', p .. 'room:' .. name, 'pending') or '0'
          return {outcome, name, node, redis.call('HGET', p .. 'node:' .. node, 'address') or '', max, visible, open, pending}
        end
        """;

    /// <summary>ARGV: prefix, node, address, clients, capacity, expiry ms, then name, players, max, open, visible per room.</summary>
    public const string Heartbeat = Common + "\n" + """
        local node, ttl = ARGV[2], tonumber(ARGV[6])
        local nodeKey = p .. 'node:' .. node
        redis.call('HSET', nodeKey, 'address', ARGV[3], 'clients', ARGV[4], 'capacity', ARGV[5])
        redis.call('PEXPIRE', nodeKey, ttl)
        redis.call('SADD', p .. 'nodes', node)
        local held, names = {}, {}
        for i = 7, #ARGV, 5 do
          local name = ARGV[i]
          local key = p .. 'room:' .. name
          local owner = redis.call('HGET', key, 'node')
          -- A name another node holds stays theirs (only possible for rooms made while the directory was away).
          if not owner or owner == node then
            if not redis.call('HGET', key, 'order') then
              redis.call('HSET', key, 'order', redis.call('INCR', p .. 'seq'))
            end
            redis.call('ZADD', p .. 'rooms', redis.call('HGET', key, 'order'), name)
            redis.call('HSET', key, 'node', node, 'players', ARGV[i + 1], 'max', ARGV[i + 2], 'open', ARGV[i + 3], 'visible', ARGV[i + 4])
            redis.call('HDEL', key, 'pending')
            redis.call('PEXPIRE', key, ttl)
            held[name] = true
            names[#names + 1] = name
          end
        end
        local mine = p .. 'noderooms:' .. node
        for _, name in ipairs(redis.call('SMEMBERS', mine)) do
          if not held[name] and redis.call('HGET', p .. 'room:' .. name, 'node') == node then
            redis.call('DEL', p .. 'room:' .. name, p .. 'claims:' .. name)
            redis.call('ZREM', p .. 'rooms', name)
          end
        end
        redis.call('DEL', mine)
        for i = 1, #names, 500 do
          redis.call('SADD', mine, unpack(names, i, math.min(i + 499, #names)))
        end
        if #names > 0 then redis.call('PEXPIRE', mine, ttl) end
        return #names
        """;

    /// <summary>ARGV: prefix, most rooms. Returns name, seats taken, max, open, node for each visible room of a live node, oldest first.</summary>
    public const string List = Common + "\n" + """
        local limit = tonumber(ARGV[2])
        local out, n = {}, 0
        for _, name in ipairs(redis.call('ZRANGE', p .. 'rooms', 0, -1)) do
          local h = redis.call('HMGET', p .. 'room:' .. name, 'node', 'players', 'max', 'open', 'visible')
          if not h[1] then
            redis.call('ZREM', p .. 'rooms', name)
          elseif h[5] == '1' and isAlive(h[1]) then
            out[#out + 1] = name
            out[#out + 1] = seats(name, h[2])
            out[#out + 1] = h[3]
            out[#out + 1] = h[4]
            out[#out + 1] = h[1]
            n = n + 1
            if n >= limit then break end
          end
        end
        return out
        """;

    /// <summary>
    /// ARGV: prefix, asking node, join an open room (1/0), new room name or "", max, visible, open, claim id, claim ms.
    /// Takes a seat in the oldest open room with a place, else places the new room on the least-loaded node with
    /// capacity (the asking node when within 5 % of capacity of it) and takes its first seat. Returns outcome, room, node, address, max, visible, open, pending.
    /// </summary>
    public const string Place = Common + "\n" + """
        local self, newName, claimId, claimTtl = ARGV[2], ARGV[4], ARGV[8], tonumber(ARGV[9])
        if ARGV[3] == '1' then
          for _, name in ipairs(redis.call('ZRANGE', p .. 'rooms', 0, -1)) do
            local h = redis.call('HMGET', p .. 'room:' .. name, 'node', 'players', 'max', 'open', 'visible')
            if not h[1] then
              redis.call('ZREM', p .. 'rooms', name)
            elseif h[4] == '1' and h[5] == '1' and isAlive(h[1]) and seats(name, h[2]) < tonumber(h[3]) then
              claim(name, claimId, claimTtl)
              return answer('found', name, h[1], h[3], h[5], h[4])
            end
          end
          if newName == '' then return {'none'} end
        end
        local key = p .. 'room:' .. newName
        if redis.call('EXISTS', key) == 1 then return {'taken', newName} end
        local best, bestLoad, selfLoad = nil, nil, nil
        for _, node in ipairs(redis.call('SMEMBERS', p .. 'nodes')) do
          local h = redis.call('HMGET', p .. 'node:' .. node, 'clients', 'capacity')
          if not h[1] then
            redis.call('SREM', p .. 'nodes', node)
          else
            local clients, capacity = tonumber(h[1]), tonumber(h[2])
            if clients < capacity then
              local load = clients / capacity
              if node == self then selfLoad = load end
              if best == nil or load < bestLoad then best, bestLoad = node, load end
            end
          end
        end
        if best == nil then return {'nocapacity'} end
        -- The asking node keeps the room unless another is clearly less loaded (by more than 5 % of capacity):
        -- a redirect for a difference of a few players would cost every creator a reconnection for nothing.
        if selfLoad ~= nil and selfLoad - bestLoad <= 0.05 then best = self end
        local order = redis.call('INCR', p .. 'seq')
        -- The room waits for its first player as long as a claim lasts; its node's heartbeat keeps it after that.
        redis.call('HSET', key, 'node', best, 'players', 0, 'max', ARGV[5], 'open', ARGV[7], 'visible', ARGV[6], 'order', order, 'pending', 1)
        redis.call('PEXPIRE', key, claimTtl)
        redis.call('ZADD', p .. 'rooms', order, newName)
        claim(newName, claimId, claimTtl)
        return answer('created', newName, best, ARGV[5], ARGV[6], ARGV[7])
        """;

    /// <summary>ARGV: prefix, room, claim id, claim ms. Takes a seat in the named room. Returns as <see cref="Place"/>.</summary>
    public const string Find = Common + "\n" + """
        local name, claimId, claimTtl = ARGV[2], ARGV[3], tonumber(ARGV[4])
        local h = redis.call('HMGET', p .. 'room:' .. name, 'node', 'players', 'max', 'open', 'visible')
        if not h[1] or not isAlive(h[1]) then return {'none'} end
        if h[4] ~= '1' then return {'closed', name} end
        if seats(name, h[2]) >= tonumber(h[3]) then return {'full', name, h[1], '', h[3]} end
        claim(name, claimId, claimTtl)
        return answer('found', name, h[1], h[3], h[5], h[4])
        """;

    /// <summary>ARGV: prefix, node. A node that stops cleanly takes its rooms and itself out at once.</summary>
    public const string Leave = Common + "\n" + """
        local node = ARGV[2]
        local mine = p .. 'noderooms:' .. node
        for _, name in ipairs(redis.call('SMEMBERS', mine)) do
          if redis.call('HGET', p .. 'room:' .. name, 'node') == node then
            redis.call('DEL', p .. 'room:' .. name, p .. 'claims:' .. name)
            redis.call('ZREM', p .. 'rooms', name)
          end
        end
        redis.call('DEL', mine, p .. 'node:' .. node)
        redis.call('SREM', p .. 'nodes', node)
        return 1
        """;
}
