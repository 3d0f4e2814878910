-- POSTs one form and counts the answers that are not 200 with the expected body.
-- BODY: the form; EXPECT: the answer every request must get (empty: any 200 answer is right).
wrk.method = "POST"
wrk.body = os.getenv("BODY")
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
local expect = os.getenv("EXPECT") or ""
local threads = {}

function setup(thread)
  table.insert(threads, thread)
end

function init(args)
  wrong = 0
end

function response(status, headers, body)
  if status ~= 200 or (expect ~= "" and body ~= expect) then
    wrong = wrong + 1
  end
end

function done(summary, latency, requests)
  local bad = 0
  for _, t in ipairs(threads) do bad = bad + t:get("wrong") end
  io.write(string.format("wrong answers: %d\n", bad))
end
