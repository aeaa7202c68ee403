-- wrk: score submissions on tickets made by the seeder (tickets.txt: "token run-id" per line). Each thread takes
-- the lines that fall to it. The score is fixed by the ticket, so a ticket sent twice is a true retry.
-- Usage: wrk ... -s submit.lua URL -- tickets.txt THREADS
local threads, count = {}, 0

function setup(thread)
  thread:set("id", count)
  count = count + 1
  table.insert(threads, thread)
end

function init(args)
  local n = tonumber(args[2])
  tickets, i = {}, 0
  local line_no = 0
  for line in io.lines(args[1]) do
    if line_no % n == id then
      local token, run = line:match("(%S+) (%S+)")
      tickets[#tickets + 1] = { token, run, (line_no * 7919) % 150000 }
    end
    line_no = line_no + 1
  end
  accepted, other, reused = 0, 0, 0
end

function request()
  i = i + 1
  if i > #tickets then reused = reused + 1; i = 1 end
  local t = tickets[i]
  local body = '{"runId":"' .. t[2] .. '","score":' .. t[3] .. ',"wave":3,"seconds":0}'
  return wrk.format("POST", "/v1/boards/classic/scores",
    { ["Content-Type"] = "application/json", ["Authorization"] = "Bearer " .. t[1] }, body)
end

function response(status, headers, body)
  if status == 200 then accepted = accepted + 1 else other = other + 1 end
end

function done(summary, latency, requests)
  local a, o, r = 0, 0, 0
  for _, t in ipairs(threads) do
    a = a + t:get("accepted"); o = o + t:get("other"); r = r + t:get("reused")
  end
  io.write(string.format("submissions: %d accepted, %d other answers, %d tickets sent again\n", a, o, r))
end
