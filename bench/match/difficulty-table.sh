#!/usr/bin/env bash
# Win rate of the virtual player's hand against the bot at each level: headless autoplayed matches over
# several seeds, one row per level. Run by hand from the worktree root:
#   bench/match/difficulty-table.sh [frames per run] [seeds...]
# 72000 frames hold about twenty matches. Each run gets its own data dir and an unused loopback port.
set -euo pipefail
frames=${1:-72000}
shift || true
seeds=("${@:-1 2 3}")
read -r -a seeds <<<"${seeds[*]}"
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build app -c Release -v quiet -nologo >/dev/null
port=5040
for level in ${LEVELS:-easy normal hard}; do
  pids=()
  for seed in "${seeds[@]}"; do
    data="$out/data-$level-$seed"
    mkdir -p "$data"
    dotnet run -c Release --no-build --project app -- --headless --scene LevelDefault --autoplay --seed "$seed" \
      --frames "$frames" --difficulty "$level" --report "$out/$level-$seed.json" --data-dir "$data" \
      --server "http://127.0.0.1:$port" >"$out/$level-$seed.log" 2>&1 &
    pids+=($!)
    port=$((port + 1))
  done
  for pid in "${pids[@]}"; do wait "$pid"; done
done
python3 - "$out" "${seeds[@]}" <<'PY'
import json, os, sys
out, seeds = sys.argv[1], sys.argv[2:]
print(f"{'level':8}{'matches':>9}{'YOU won':>9}{'bot won':>9}{'draws':>7}{'YOU %':>8}   per seed (YOU/matches)")
for level in os.environ.get("LEVELS", "easy normal hard").split():
    total = you = bot = draws = 0
    cells = []
    for seed in seeds:
        history = json.load(open(f"{out}/{level}-{seed}.json"))["match"]["history"]
        w = sum(1 for m in history if m["winner"] == "YOU")
        d = sum(1 for m in history if m["winner"] is None)
        total += len(history); you += w; draws += d; bot += len(history) - w - d
        cells.append(f"{w}/{len(history)}")
    print(f"{level:8}{total:>9}{you:>9}{bot:>9}{draws:>7}{100 * you / max(total, 1):>7.0f}%   {' '.join(cells)}")
PY
