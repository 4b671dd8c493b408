namespace Handful.Rooms.Cluster;

/// <summary>
/// The directory's decisions, one Lua script each, so that each runs whole on the Redis side:
/// two nodes cannot both hand out a room's last seat, take one name, or take the same oldest
/// match. Room keys are the upper-cased names (names are unique whatever their case).
///
/// Keys: hf:room:K (hash: name node order max maxexp open visible members creator opts p:KEY),
/// hf:seats:K (seats held for redirected clients, ticket -> expiry ms), hf:lobby (open, listed
/// rooms with a free seat, by creation order), hf:pending (rooms with held seats, by the last
/// expiry), hf:serial (creation order), hf:node:ID (heartbeat: the instance id of the process at that address, with a time to live),
/// hf:nodes (node -> players and held seats), hf:hosted:ID (the rooms a node hosts).
/// </summary>
static class DirectoryScripts
{
    const string Prelude = """
        local function now_ms()
          local t = redis.call('TIME')
          return tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        end
        local function held(key, now)
          redis.call('ZREMRANGEBYSCORE', 'hf:seats:' .. key, '-inf', now)
          return redis.call('ZCARD', 'hf:seats:' .. key)
        end
        local function taken(key, now)
          return tonumber(redis.call('HGET', 'hf:room:' .. key, 'members') or '0') + held(key, now)
        end
        local function relist(key, now)
          local f = redis.call('HMGET', 'hf:room:' .. key, 'visible', 'open', 'max', 'order')
          if not f[4] then
            redis.call('ZREM', 'hf:lobby', key)
          elseif f[1] == '1' and f[2] == '1' and taken(key, now) < tonumber(f[3]) then
            redis.call('ZADD', 'hf:lobby', tonumber(f[4]), key)
          else
            redis.call('ZREM', 'hf:lobby', key)
          end
        end
        local function drop_room(key)
          local node = redis.call('HGET', 'hf:room:' .. key, 'node')
          if node then redis.call('SREM', 'hf:hosted:' .. node, key) end
          redis.call('DEL', 'hf:room:' .. key, 'hf:seats:' .. key)
          redis.call('ZREM', 'hf:lobby', key)
          redis.call('ZREM', 'hf:pending', key)
        end
        local function live(node)
          return node and redis.call('EXISTS', 'hf:node:' .. node) == 1
        end
        -- A seat in the room: counted at once when this node hosts it, else held for a redirect.
        local function seat(key, self, ticket, holdms, now)
          local r = 'hf:room:' .. key
          local f = redis.call('HMGET', r, 'name', 'node', 'opts', 'order')
          redis.call('ZINCRBY', 'hf:nodes', 1, f[2]) -- counted at once; the host's next beat counts it again exactly
          if f[2] == self then
            redis.call('HINCRBY', r, 'members', 1)
            relist(key, now)
            return {'local', f[1], f[3], f[4], '0'}
          end
          local expiry = now + holdms
          redis.call('ZADD', 'hf:seats:' .. key, expiry, ticket)
          redis.call('ZADD', 'hf:pending', 'GT', expiry, key)
          relist(key, now)
          return {'redirect', f[1], f[2], ticket}
        end
        -- A room nobody is in and nobody is on the way to goes; any other is listed as it now stands.
        local function settle(key, now)
          if tonumber(redis.call('HGET', 'hf:room:' .. key, 'members') or '0') <= 0 and held(key, now) == 0 then
            drop_room(key)
            return 1
          end
          relist(key, now)
          return 0
        end
        local function reap_node(node)
          for _, key in ipairs(redis.call('SMEMBERS', 'hf:hosted:' .. node)) do drop_room(key) end
          redis.call('DEL', 'hf:hosted:' .. node)
          redis.call('ZREM', 'hf:nodes', node)
        end

        """;

    /// <summary>ARGV: key name self ticket holdms max maxexp open visible opts [lobbykey value]...</summary>
    public const string Create = Prelude + """
        local now = now_ms()
        local key = ARGV[1]
        if redis.call('EXISTS', 'hf:room:' .. key) == 1 then return {'taken'} end
        local host = false
        for _, n in ipairs(redis.call('ZRANGE', 'hf:nodes', 0, -1)) do
          if live(n) then host = n break end
        end
        if not host then return {'nonode'} end
        local order = redis.call('INCR', 'hf:serial')
        local r = 'hf:room:' .. key
        redis.call('HSET', r, 'name', ARGV[2], 'node', host, 'order', order, 'max', ARGV[6], 'maxexp', ARGV[7],
          'open', ARGV[8], 'visible', ARGV[9], 'opts', ARGV[10], 'members', 0, 'creator', ARGV[4])
        for i = 11, #ARGV, 2 do redis.call('HSET', r, 'p:' .. ARGV[i], ARGV[i + 1]) end
        redis.call('SADD', 'hf:hosted:' .. host, key)
        local s = seat(key, ARGV[3], ARGV[4], tonumber(ARGV[5]), now)
        if s[1] == 'local' then
          redis.call('HSET', r, 'creator', '')
          s[5] = '1'
        end
        return s
        """;

    /// <summary>ARGV: key self ticket holdms</summary>
    public const string Join = Prelude + """
        local now = now_ms()
        local key = ARGV[1]
        local f = redis.call('HMGET', 'hf:room:' .. key, 'name', 'node', 'open', 'max')
        if not f[1] or not live(f[2]) then return {'nosuch'} end
        if f[3] ~= '1' then return {'closed', f[1]} end
        if taken(key, now) >= tonumber(f[4]) then return {'full', f[1]} end
        return seat(key, ARGV[2], ARGV[3], tonumber(ARGV[4]), now)
        """;

    /// <summary>ARGV: self ticket holdms maxexp [key value]... The oldest listed room that matches, across every live node.</summary>
    public const string JoinRandom = Prelude + """
        local now = now_ms()
        local want = tonumber(ARGV[4])
        for _, key in ipairs(redis.call('ZRANGE', 'hf:lobby', 0, -1)) do
          local r = 'hf:room:' .. key
          local f = redis.call('HMGET', r, 'node', 'open', 'visible', 'max', 'maxexp')
          if live(f[1]) and f[2] == '1' and f[3] == '1' and (want == 0 or tonumber(f[5]) == want)
             and taken(key, now) < tonumber(f[4]) then
            local match = true
            for i = 5, #ARGV, 2 do
              if redis.call('HGET', r, 'p:' .. ARGV[i]) ~= ARGV[i + 1] then match = false break end
            end
            if match then return seat(key, ARGV[1], ARGV[2], tonumber(ARGV[3]), now) end
          end
        end
        return {'nomatch'}
        """;

    /// <summary>ARGV: key self ticket. A seat whose hold lapsed is still given while the room has one free.</summary>
    public const string Claim = Prelude + """
        local now = now_ms()
        local key = ARGV[1]
        local r = 'hf:room:' .. key
        local f = redis.call('HMGET', r, 'name', 'node', 'open', 'max', 'creator', 'opts', 'order')
        if not f[1] or f[2] ~= ARGV[2] then return {'nosuch'} end
        local expiry = redis.call('ZSCORE', 'hf:seats:' .. key, ARGV[3])
        redis.call('ZREM', 'hf:seats:' .. key, ARGV[3])
        if not expiry or tonumber(expiry) <= now then
          if f[3] ~= '1' then return {'closed', f[1]} end
          if taken(key, now) >= tonumber(f[4]) then return {'full', f[1]} end
        end
        redis.call('HINCRBY', r, 'members', 1)
        local created = '0'
        if f[5] == ARGV[3] then
          created = '1'
          redis.call('HSET', r, 'creator', '')
        end
        relist(key, now)
        return {'local', f[1], f[6], f[7], created}
        """;

    /// <summary>ARGV: key self. The room goes with its last player, seats held for it or not.</summary>
    public const string Leave = Prelude + """
        local now = now_ms()
        local key = ARGV[1]
        local r = 'hf:room:' .. key
        if redis.call('HGET', r, 'node') ~= ARGV[2] then return 0 end
        if redis.call('HINCRBY', r, 'members', -1) <= 0 then
          drop_room(key)
          return 1
        end
        relist(key, now)
        return 0
        """;

    /// <summary>ARGV: key ticket. A held seat given back; a room created for it and never entered goes.</summary>
    public const string Release = Prelude + """
        local now = now_ms()
        local key = ARGV[1]
        if redis.call('EXISTS', 'hf:room:' .. key) == 0 then return 0 end
        redis.call('ZREM', 'hf:seats:' .. key, ARGV[2])
        return settle(key, now)
        """;

    /// <summary>
    /// ARGV: self ttlms instance. Drops every node whose heartbeat lapsed, with its rooms (this
    /// one's too, before it beats again), gives back lapsed seats, then beats with this node's
    /// load counted from the directory itself: players in its rooms and seats held there, so
    /// seats on their way in count and nothing the node has not heard of yet is missed. The
    /// heartbeat holds the beating process's instance id: a heartbeat of another process at the
    /// same address is left alone. Returns 1 when this node's heartbeat was still there, 0 when it
    /// had lapsed (it is there again now), -1 when another live process holds the address.
    /// </summary>
    public const string Beat = Prelude + """
        local now = now_ms()
        local self = ARGV[1]
        local holder = redis.call('GET', 'hf:node:' .. self)
        if holder and holder ~= ARGV[3] then return -1 end
        local existed = holder and 1 or 0
        for _, n in ipairs(redis.call('ZRANGE', 'hf:nodes', 0, -1)) do
          if not live(n) then reap_node(n) end
        end
        for _, key in ipairs(redis.call('ZRANGEBYSCORE', 'hf:pending', '-inf', now)) do
          redis.call('ZREM', 'hf:pending', key)
          if redis.call('EXISTS', 'hf:room:' .. key) == 1 then settle(key, now) end
        end
        local load = 0
        for _, key in ipairs(redis.call('SMEMBERS', 'hf:hosted:' .. self)) do
          load = load + tonumber(redis.call('HGET', 'hf:room:' .. key, 'members') or '0') + held(key, now)
        end
        redis.call('SET', 'hf:node:' .. self, ARGV[3], 'PX', ARGV[2])
        redis.call('ZADD', 'hf:nodes', load, self)
        return existed
        """;

    /// <summary>
    /// ARGV: key name self order max maxexp open visible opts members [lobbykey value]...
    /// Puts a room this node still hosts back after the directory lost it (Redis restarted, or
    /// this node could not reach it). "conflict" when a live node took the name meanwhile.
    /// </summary>
    public const string Restore = Prelude + """
        local now = now_ms()
        local key = ARGV[1]
        local r = 'hf:room:' .. key
        local node = redis.call('HGET', r, 'node')
        if node and node ~= ARGV[3] and live(node) then return 'conflict' end
        if node and node ~= ARGV[3] then drop_room(key) end
        local creator = redis.call('HGET', r, 'creator') or ''
        redis.call('DEL', r)
        redis.call('HSET', r, 'name', ARGV[2], 'node', ARGV[3], 'order', ARGV[4], 'max', ARGV[5], 'maxexp', ARGV[6],
          'open', ARGV[7], 'visible', ARGV[8], 'opts', ARGV[9], 'members', ARGV[10], 'creator', creator)
        for i = 11, #ARGV, 2 do redis.call('HSET', r, 'p:' .. ARGV[i], ARGV[i + 1]) end
        redis.call('SADD', 'hf:hosted:' .. ARGV[3], key)
        if tonumber(redis.call('GET', 'hf:serial') or '0') < tonumber(ARGV[4]) then redis.call('SET', 'hf:serial', ARGV[4]) end
        relist(key, now)
        return 'ok'
        """;

    /// <summary>
    /// ARGV: self [key]... Drops the rooms the directory has on this node that the node no
    /// longer holds, keeping those created for it whose first player is still on the way.
    /// </summary>
    public const string Prune = Prelude + """
        local now = now_ms()
        local keep = {}
        for i = 2, #ARGV do keep[ARGV[i]] = true end
        for _, key in ipairs(redis.call('SMEMBERS', 'hf:hosted:' .. ARGV[1])) do
          if not keep[key] then
            local members = tonumber(redis.call('HGET', 'hf:room:' .. key, 'members') or '0')
            if members > 0 or held(key, now) == 0 then drop_room(key) end
          end
        end
        return 0
        """;

    /// <summary>ARGV: self instance. A node that stops takes itself and its rooms out at once; what another process holds at its address stays.</summary>
    public const string Forget = Prelude + """
        if redis.call('GET', 'hf:node:' .. ARGV[1]) ~= ARGV[2] then return 0 end
        redis.call('DEL', 'hf:node:' .. ARGV[1])
        reap_node(ARGV[1])
        return 1
        """;
}
