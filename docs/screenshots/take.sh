#!/usr/bin/env bash
# Retakes the screenshots in this folder: runs the game in a virtual screen with the scripts of docs/scripts.
# Needs xvfb-run (apt-get install -y xvfb). Run from anywhere; the shots land next to this file.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Busway.Desktop -v q -nologo >/dev/null
run() { # data-folder-unlock-value script [more options]
  local data; data=$(mktemp -d)
  if [ "$1" != "none" ]; then printf '{"unlock": %s}\n' "$1" > "$data/settings.json"; fi
  # The screen is larger than the widest window asked for (2560x1080). A seed, so the traffic and the thunder
  # are where they were the last time.
  # A script that fails stops the whole retake, naming itself: going on would leave an old shot looking current.
  local code=0
  xvfb-run -a -s "-screen 0 2560x1440x24" dotnet run --no-build --project src/Busway.Desktop -- \
    --mute --seed 1 --data-dir "$data" --script "docs/scripts/$2" "${@:3}" >"$data/out.txt" 2>"$data/err.txt" || code=$?
  if [ "$code" -ne 0 ]; then
    echo "take.sh: docs/scripts/$2 ${*:3} failed (exit $code):" >&2
    grep -v '^ALSA' "$data/err.txt" >&2 || true
    rm -rf "$data"
    exit 1
  fi
  rm -rf "$data"
}
run 5 shots-menus.txt
for u in none 13; do
  run "$u" shots-levels.txt
  mv docs/screenshots/level-select.png "docs/screenshots/level-select-${u/none/0}.png"
done
# Nine missions finished: their stars and best times on the cards.
run '13, "best.1": 52400, "stars.1": 3, "best.2": 68900, "stars.2": 2, "best.3": 101200, "stars.3": 3, "best.4": 88000, "stars.4": 1, "best.5": 79500, "stars.5": 2, "best.6": 95300, "stars.6": 3, "best.7": 121700, "stars.7": 2, "best.8": 187400, "stars.8": 1, "best.9": 133000, "stars.9": 3' shots-levels.txt
mv docs/screenshots/level-select.png docs/screenshots/level-select-records.png
run 2 shots-city.txt
run 3 shots-country.txt
run 2 shots-night.txt
run 3 shots-weather.txt
run 2 shots-lights.txt
run 2 shots-drive.txt
run 2 shots-failure.txt
run 2 shots-traffic.txt
run 13 shots-missions.txt
run 2 shots-settings.txt
# Every front-end screen at 4:3 and at 21:9; the script names the shots, the size is added here.
for size in 800x600 2560x1080; do
  run 5 shots-layout.txt --windowed "$size"
  for f in docs/screenshots/layout-*[a-z].png; do mv "$f" "${f%.png}-$size.png"; done
done
