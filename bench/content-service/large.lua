-- wrk script for a large catalogue: every request a page of ten news at a random offset of
-- the whole list (or, one in five, a news item by a random id), so that on a cold cache
-- nearly every request is a miss. MODE=flush asks random offsets with random limits (1-100),
-- about twenty million distinct answers: a client that keeps flushing the cache.
local count = tonumber(os.getenv("NEWS") or "200000")
local flush = os.getenv("MODE") == "flush"
local threads = {}

function setup(thread)
  table.insert(threads, thread)
end

function init(args)
  math.randomseed(os.time() + math.random(1, 100000))
  ok, client, server = 0, 0, 0
end

function request()
  local path
  if flush then
    path = string.format("/api/news/all-limited/offset/%d/limit/%d", math.random(0, count), math.random(1, 100))
  elseif math.random(1, 5) == 1 then
    path = string.format("/api/news/one/%d/", math.random(1, count))
  else
    path = string.format("/api/news/all-limited/offset/%d/limit/10", math.random(0, count - 10))
  end
  return wrk.format("GET", path)
end

function response(status, headers, body)
  if status < 400 then ok = ok + 1
  elseif status < 500 then client = client + 1
  else server = server + 1 end
end

function done(summary, latency, requests)
  local t = {ok = 0, client = 0, server = 0}
  for _, thread in ipairs(threads) do
    t.ok = t.ok + thread:get("ok")
    t.client = t.client + thread:get("client")
    t.server = t.server + thread:get("server")
  end
  io.write(string.format("statuses: 2xx/3xx %d, 4xx %d, 5xx %d\n", t.ok, t.client, t.server))
  io.write(string.format("p50 %.2f ms, p99 %.2f ms, max %.2f ms\n",
    latency:percentile(50) / 1000, latency:percentile(99) / 1000, latency.max / 1000))
end
