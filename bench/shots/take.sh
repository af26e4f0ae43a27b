#!/usr/bin/env bash
# Renders the look-and-feel screenshot set in the window under Xvfb at
# 1280x720: the main menu, the hall, the living room, the cellar, and the
# creature at 1.5 m, 4 m and 10 m. Each house view runs on a copy of the
# content with one more included file that puts the player (and, for the
# creature views, the creature's only spawn point) where the view needs it.
#
#   bench/shots/take.sh OUT_DIR        (after dotnet build -c Release)
#   ONLY="hall cellar" bench/shots/take.sh OUT_DIR   (some of the views)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
out=${1:?usage: take.sh OUT_DIR}
mkdir -p "$out"
out=$(cd "$out" && pwd)
bin="$root/src/Desktop/bin/Release/net10.0/lockhouse"
[ -x "$bin" ] || { echo "build first: dotnet build -c Release" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

shot() { # NAME ENEMY_ON FRAMES DT SCENE [CONTENT]
  [ -z "${ONLY:-}" ] || [[ " $ONLY " == *" $1 "* ]] || return 0
  local name=$1 enemy=$2 frames=$3 dt=$4 scene=$5 content=${6:-$root/content}
  local data="$work/data-$name"
  mkdir -p "$data"
  echo "{\"version\":1,\"int\":{\"EnemyOn\":$enemy}}" > "$data/prefs.json"
  xvfb-run -a -s "-screen 0 1280x720x24" "$bin" --windowed --width 1280 --height 720 \
    --scene "$scene" --frames "$frames" --dt "$dt" --data-dir "$data" --content "$content" \
    --screenshot "$out/$name.png" > "$work/$name.out" 2>&1 \
    || { echo "$name: failed, see below" >&2; cat "$work/$name.out" >&2; tail -20 "$data/lockhouse.log" >&2 || true; return 1; }
  echo "$out/$name.png"
}

# A content copy whose house includes shot.yaml with the given entries.
house_view() { # NAME YAML
  local c="$work/content-$1"
  cp -r "$root/content" "$c"
  sed -i 's|^include:$|include:\n  - house/shot.yaml|' "$c/scenes/House.yaml"
  printf 'objects:\n%s\n' "$2" > "$c/scenes/house/shot.yaml"
  echo "$c"
}

# The player's eye is 0.64 m above its position; positions are the middle of
# the capsule (floor + 0.96). The opening hands over at 22 s; the shot is
# taken 2 s later, while the creature still waits at its spawn point.
view() { # NAME ENEMY_ON "X, Y, Z" YAW [EXTRA YAML]
  local c
  c=$(house_view "$1" "  - { patch: player, position: [$3], rotation: [0, $4, 0] }
${5:-}")
  shot "$1" "$2" 240 0.1 House "$c"
}

shot menu 0 120 0.1 MainMenu
view hall 0 "0, 0.96, -5.6" 0
view living_room 0 "-5.0, 0.96, -1.4" 210
view cellar 0 "-4.6, -2.24, 0.7" 335
# The creature waits, facing west, at one spawn point in the upper hallway;
# the player looks east at it along the hallway.
spawn="  - { patch: spawnHallwayEast, position: [8.0, 3.2, 0.25] }
  - { patch: enemy, components: [{ type: EnemyController, spawnPoints: [spawnHallwayEast] }] }"
view creature_1.5m 1 "6.5, 4.16, 0.25" 90 "$spawn"
view creature_4m 1 "4.0, 4.16, 0.25" 90 "$spawn"
view creature_10m 1 "-2.0, 4.16, 0.25" 90 "$spawn"
