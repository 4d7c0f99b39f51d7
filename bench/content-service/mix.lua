-- wrk script: every connection cycles through all nineteen endpoints of the content
-- service (ids and tags of the full seed), and the run reports the status classes seen.
local requests = {
  {"GET", "/api/news/all-limited/offset/%d/limit/10"},
  {"GET", "/api/news/all/"},
  {"GET", "/api/news/one/%d/"},
  {"GET", "/api/news/all-tags/"},
  {"POST", "/api/news/by-tag/", '{"tags":[3,7]}'},
  {"POST", "/api/news/by-tag-limited/offset/%d/limit/10/", '{"tags":[1,5,9]}'},
  {"GET", "/api/article/all/"},
  {"GET", "/api/article/one-group/%d/"},
  {"GET", "/api/article/one/%d/"},
  {"GET", "/api/gallery/all/"},
  {"GET", "/api/gallery/all-photos-albums/"},
  {"GET", "/api/gallery/all-photos-albums-limited/offset/%d/limit/10/"},
  {"GET", "/api/gallery/one-photos-album/%d/"},
  {"POST", "/api/gallery/photos-search/", '{"phrase":"ЦЕХ"}'},
  {"GET", "/api/gallery/all-videos-albums/"},
  {"GET", "/api/gallery/one-videos-album/%d/"},
  {"GET", "/api/gallery/all-videos/"},
  {"GET", "/api/gallery/all-videos-limited/offset/%d/limit/10/"},
  {"POST", "/api/gallery/videos-search/", '{"phrase":"завод"}'},
}
-- Largest id of each kind in the full seed, for paths with %d (ids), or the paging range.
local ranges = {70, 0, 64, 0, 0, 30, 0, 6, 17, 0, 0, 20, 26, 0, 0, 5, 0, 30, 0}

local threads = {}
function setup(thread)
  table.insert(threads, thread)
end

function init(args)
  counter = math.random(0, 1000)
  ok, client, server, other = 0, 0, 0, 0
end

function request()
  counter = counter + 1
  local i = counter % #requests + 1
  local r = requests[i]
  local path = r[2]
  if string.find(path, "%%d") then
    local n = ranges[i]
    local value
    if string.find(path, "offset") then value = (counter % (math.floor(n / 10) + 1)) * 10 else value = counter % n + 1 end
    path = string.format(path, value)
  end
  local headers = {}
  if r[3] then headers["Content-Type"] = "application/json" end
  return wrk.format(r[1], path, headers, r[3])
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
end
