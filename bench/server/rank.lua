-- wrk: a player's rank with the entries around it, for players drawn from all over the board (players.txt).
-- Usage: wrk ... -s rank.lua URL -- players.txt BOARD
function init(args)
  players = {}
  for line in io.lines(args[1]) do players[#players + 1] = line end
  board = args[2] or "classic"
  math.randomseed(os.time() + (id or 0))
end

function request()
  return wrk.format("GET", "/v1/boards/" .. board .. "/players/" .. players[math.random(#players)])
end
