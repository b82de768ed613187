#!/bin/sh
# Draws the pictures of the sample promoted games (all invented for this project) with
# ImageMagick: the server's interstitial posters and icons, and the game's built-in posters
# shown when no server is configured. Run it again after changing a game below.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
site="$here/sample-games"
sprites="$here/../../src/Content/Assets/Sprites"
font="$here/../../src/Content/Assets/Fonts/DejaVuSans-Bold.ttf"
mkdir -p "$site/inst" "$site/potrait/inst" "$site/promo"

# name|tagline|colour1|colour2|shape
games='Harbor Rush|Race the tide through the docks|#0b4f6c|#01baef|circle
Orbit Miner|Crack asteroids, sell the ore|#2d1e2f|#f26419|ring
Tiny Tank Arena|Four tanks. One cardboard fort.|#3a5a40|#a3b18a|square
Frost Rally|Drift the frozen pass|#1d3557|#a8dadc|triangle
Mech Garden|Grow robots from seeds|#264027|#b5e48c|circle
Lantern Keep|Light the tower before dawn|#231942|#e0b1cb|ring
Paper Pilots|Fold, throw, fly the canyon|#6b705c|#ffe8d6|triangle
Deep Reef|Dive for the lost bell|#03045e|#48cae4|square'

shape() { # kind w h: prints one ImageMagick draw primitive
  w=$2; h=$3
  case "$1" in
    circle|ring) echo "circle $((w*3/4)),$((h/2)) $((w*3/4 + h/4)),$((h/2))";;
    square) echo "roundrectangle $((w*3/5)),$((h/4)) $((w*9/10)),$((h*3/4)) 24,24";;
    triangle) echo "polygon $((w*3/5)),$((h*3/4)) $((w*3/4)),$((h/4)) $((w*9/10)),$((h*3/4))";;
  esac
}

poster() { # out w h name tagline c1 c2 shape
  out=$1; w=$2; h=$3
  d=$(shape "$8" "$w" "$h")
  if [ "$8" = ring ]; then paint="-fill none -stroke $7 -strokewidth $((h/14))"; else paint="-fill $7"; fi
  # shellcheck disable=SC2086
  convert -size "${w}x${h}" "gradient:$6-black" $paint -draw "$d" -stroke none \
    -font "$font" -fill white -pointsize $((h/9)) -gravity NorthWest -annotate +$((w/14))+$((h/5)) "$4" \
    -fill "$7" -pointsize $((h/20)) -annotate +$((w/14))+$((h/5 + h/6)) "$5" \
    -fill white -draw "roundrectangle $((w/14)),$((h*3/4)) $((w/14 + w/3)),$((h*3/4 + h/9)) 18,18" \
    -fill "$6" -pointsize $((h/18)) -annotate +$((w/14 + w/24))+$((h*3/4 + h/40)) "PLAY FREE" \
    -quality 86 "$out"
}

i=0
links=""
echo "$games" | while IFS='|' read -r name tag c1 c2 kind; do
  i=$((i+1))
  id=$(echo "$name" | tr -d ' ' | tr 'A-Z' 'a-z')
  poster "$site/inst/$i.jpg" 960 540 "$name" "$tag" "$c1" "$c2" "$kind"
  poster "$site/potrait/inst/$i.jpg" 540 960 "$name" "$tag" "$c1" "$c2" "$kind"
  if [ "$i" -le 5 ]; then
    convert -size 256x256 "gradient:$c1-$c2" -font "$font" -fill white -pointsize 120 -gravity center \
      -annotate +0+0 "$(echo "$name" | cut -c1)" -quality 88 "$site/promo/$id.jpg"
    printf 'https://play.google.com/store/apps/details?id=games.sfstudio.%s,%s\n' "$id" "$name" > "$site/promo/$id.html"
  fi
  # The game's own built-in posters are of other games than the server's first five, so a
  # screen shows plainly which of the two it is using.
  if [ "$i" -ge 4 ]; then
    convert "$site/inst/$i.jpg" -resize 480x270 "$sprites/promo_builtin_$((i-3)).png"
    convert -size 128x128 "gradient:$c1-$c2" -font "$font" -fill white -pointsize 64 -gravity center \
      -annotate +0+0 "$(echo "$name" | cut -c1)" "$sprites/promo_icon_$((i-3)).png"
  fi
done

# The link lists.
: > "$site/inst/inst_links.html"
echo "$games" | while IFS='|' read -r name tag c1 c2 kind; do
  id=$(echo "$name" | tr -d ' ' | tr 'A-Z' 'a-z')
  printf 'https://play.google.com/store/apps/details?id=games.sfstudio.%s,\n' "$id" >> "$site/inst/inst_links.html"
done
cp "$site/inst/inst_links.html" "$site/potrait/inst/inst_links.html"
mkdir -p "$site/games.scopefall.desktop"
echo "$games" | head -5 | while IFS='|' read -r name tag c1 c2 kind; do
  id=$(echo "$name" | tr -d ' ' | tr 'A-Z' 'a-z')
  printf '%s-promo,\n' "$id"
done > "$site/games.scopefall.desktop/links.html"
