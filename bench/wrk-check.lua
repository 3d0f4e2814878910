-- Sends one request over and over and counts the answers that are not 200 with the expected body.
-- BODY: the form to POST (or BODY_FILE: a file holding the body); METHOD: GET or POST (default POST);
-- CONTENT_TYPE: default a form; EXPECT: the answer every request must get (or EXPECT_FILE: a file holding it;
-- neither: any 200 answer is right).
-- UNIQUE: a placeholder in the body that is replaced, request by request, by a new 32-digit hex id (analytics
-- batches of a new install each time).
-- Prints the count of answers that were not right, and of those how many were server errors (5xx: the request
-- failed rather than got a wrong answer), and the requests that got no answer at all.
-- TIMELINE=1 also prints, second by second, the answers that were right and those that were not.
local function slurp(path)
  local f = assert(io.open(path, "rb"))
  local s = f:read("*a")
  f:close()
  return s
end

local method = os.getenv("METHOD") or "POST"
local body = os.getenv("BODY")
if os.getenv("BODY_FILE") then body = slurp(os.getenv("BODY_FILE")) end
local expect = os.getenv("EXPECT") or ""
if os.getenv("EXPECT_FILE") then expect = slurp(os.getenv("EXPECT_FILE")) end
local unique = os.getenv("UNIQUE")
local timeline = os.getenv("TIMELINE") == "1"

wrk.method = method
if method == "POST" then
  wrk.body = body
  wrk.headers["Content-Type"] = os.getenv("CONTENT_TYPE") or "application/x-www-form-urlencoded"
end

local threads = {}
local counter = 0

function setup(thread)
  table.insert(threads, thread)
  thread:set("id", #threads)
end

function init(args)
  wrong = 0
  errors = 0
  good_at = {}
  bad_at = {}
end

if unique then
  function request()
    counter = counter + 1
    local uid = string.format("%08x%08x%016x", id, os.time() % 4294967296, counter)
    local b = body:gsub(unique, uid)
    return wrk.format(nil, nil, nil, b)
  end
end

function response(status, headers, body)
  local ok = status == 200 and (expect == "" or body == expect)
  if not ok then
    wrong = wrong + 1
    if status >= 500 then errors = errors + 1 end
  end
  if timeline then
    local s = os.time()
    if ok then good_at[s] = (good_at[s] or 0) + 1 else bad_at[s] = (bad_at[s] or 0) + 1 end
  end
end

function done(summary, latency, requests)
  local bad, errs = 0, 0
  for _, t in ipairs(threads) do
    bad = bad + t:get("wrong")
    errs = errs + t:get("errors")
  end
  io.write(string.format("wrong answers: %d\n", bad))
  io.write(string.format("of which error statuses (5xx): %d\n", errs))
  local e = summary.errors
  io.write(string.format("failed requests: %d (connect %d, read %d, write %d, timeout %d)\n",
    e.connect + e.read + e.write + e.timeout, e.connect, e.read, e.write, e.timeout))
  if timeline then
    local good, badt, first, last = {}, {}, nil, nil
    for _, t in ipairs(threads) do
      for s, n in pairs(t:get("good_at")) do good[s] = (good[s] or 0) + n; first = math.min(first or s, s); last = math.max(last or s, s) end
      for s, n in pairs(t:get("bad_at")) do badt[s] = (badt[s] or 0) + n; first = math.min(first or s, s); last = math.max(last or s, s) end
    end
    if first then
      for s = first, last do io.write(string.format("second %d: %d right, %d not\n", s, good[s] or 0, badt[s] or 0)) end
    end
  end
end
