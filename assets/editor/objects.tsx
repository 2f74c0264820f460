<?xml version="1.0" encoding="UTF-8"?>
<tileset version="1.8" tiledversion="1.8.2" name="objects" tilewidth="152" tileheight="238" tilecount="102" columns="0" objectalignment="center">
 <grid orientation="orthogonal" width="1" height="1"/>
 <tile id="0" type="BoxManager">
  <image width="32" height="32" source="pictures/BoxManager.png"/>
 </tile>
 <tile id="1" type="BoxManagerNight">
  <image width="32" height="32" source="pictures/BoxManagerNight.png"/>
 </tile>
 <tile id="2" type="BoxManagerWinter">
  <image width="32" height="32" source="pictures/BoxManagerWinter.png"/>
 </tile>
 <tile id="3" type="Brick">
  <image width="32" height="32" source="pictures/Brick.png"/>
 </tile>
 <tile id="4" type="BrickNight">
  <image width="32" height="32" source="pictures/BrickNight.png"/>
 </tile>
 <tile id="5" type="BrickWinter">
  <image width="32" height="32" source="pictures/BrickWinter.png"/>
 </tile>
 <tile id="6" type="Checkpoint">
  <image width="86" height="88" source="pictures/Checkpoint.png"/>
 </tile>
 <tile id="7" type="Cloud">
  <image width="56" height="28" source="pictures/Cloud.png"/>
 </tile>
 <tile id="8" type="Coin">
  <image width="14" height="14" source="pictures/Coin.png"/>
 </tile>
 <tile id="9" type="DemoBox">
  <image width="26" height="36" source="pictures/DemoBox.png"/>
 </tile>
 <tile id="10" type="FallingTile">
  <image width="32" height="32" source="pictures/FallingTile.png"/>
 </tile>
 <tile id="11" type="FallingTileNight">
  <image width="32" height="32" source="pictures/FallingTileNight.png"/>
 </tile>
 <tile id="12" type="FallingTileWinter">
  <image width="32" height="32" source="pictures/FallingTileWinter.png"/>
 </tile>
 <tile id="13" type="FlagPole">
  <image width="120" height="238" source="pictures/FlagPole.png"/>
 </tile>
 <tile id="14" type="GoldBox">
  <image width="32" height="32" source="pictures/GoldBox.png"/>
 </tile>
 <tile id="15" type="JumpDust">
  <image width="8" height="10" source="pictures/JumpDust.png"/>
 </tile>
 <tile id="16" type="MainCamera">
  <image width="32" height="32" source="pictures/MainCamera.png"/>
 </tile>
 <tile id="17" type="MovingPlatform">
  <image width="96" height="32" source="pictures/MovingPlatform.png"/>
 </tile>
 <tile id="18" type="Player">
  <image width="26" height="36" source="pictures/Player.png"/>
 </tile>
 <tile id="19" type="PlayerProjectile">
  <image width="12" height="12" source="pictures/PlayerProjectile.png"/>
 </tile>
 <tile id="20" type="SaveManager">
  <image width="32" height="32" source="pictures/SaveManager.png"/>
 </tile>
 <tile id="21" type="SpringBoard">
  <image width="30" height="32" source="pictures/SpringBoard.png"/>
 </tile>
 <tile id="22" type="Star">
  <image width="22" height="24" source="pictures/Star.png"/>
 </tile>
 <tile id="23" type="enemies/Ambusher">
  <image width="32" height="32" source="pictures/enemies/Ambusher.png"/>
 </tile>
 <tile id="24" type="enemies/Chaser">
  <image width="40" height="30" source="pictures/enemies/Chaser.png"/>
 </tile>
 <tile id="25" type="enemies/EnemyDestroyEffect">
  <image width="10" height="10" source="pictures/enemies/EnemyDestroyEffect.png"/>
 </tile>
 <tile id="26" type="enemies/Explosion">
  <image width="12" height="12" source="pictures/enemies/Explosion.png"/>
 </tile>
 <tile id="27" type="enemies/Faller">
  <image width="32" height="32" source="pictures/enemies/Faller.png"/>
 </tile>
 <tile id="28" type="enemies/Flyer">
  <image width="40" height="26" source="pictures/enemies/Flyer.png"/>
 </tile>
 <tile id="29" type="enemies/JumpSplash">
  <image width="20" height="24" source="pictures/enemies/JumpSplash.png"/>
 </tile>
 <tile id="30" type="enemies/Jumper">
  <image width="30" height="32" source="pictures/enemies/Jumper.png"/>
 </tile>
 <tile id="31" type="enemies/JumperMask">
  <image width="32" height="32" source="pictures/enemies/JumperMask.png"/>
 </tile>
 <tile id="32" type="enemies/JungleAmbusher">
  <image width="32" height="32" source="pictures/enemies/JungleAmbusher.png"/>
 </tile>
 <tile id="33" type="enemies/JungleChaser">
  <image width="40" height="30" source="pictures/enemies/JungleChaser.png"/>
 </tile>
 <tile id="34" type="enemies/JungleFaller">
  <image width="32" height="32" source="pictures/enemies/JungleFaller.png"/>
 </tile>
 <tile id="35" type="enemies/JungleFlyer">
  <image width="40" height="26" source="pictures/enemies/JungleFlyer.png"/>
 </tile>
 <tile id="36" type="enemies/JungleJumper">
  <image width="30" height="32" source="pictures/enemies/JungleJumper.png"/>
 </tile>
 <tile id="37" type="enemies/JungleMine">
  <image width="30" height="28" source="pictures/enemies/JungleMine.png"/>
 </tile>
 <tile id="38" type="enemies/JunglePatroller">
  <image width="32" height="32" source="pictures/enemies/JunglePatroller.png"/>
 </tile>
 <tile id="39" type="enemies/JungleRotatingSaw">
  <image width="46" height="46" source="pictures/enemies/JungleRotatingSaw.png"/>
 </tile>
 <tile id="40" type="enemies/JungleSeed">
  <image width="10" height="10" source="pictures/enemies/JungleSeed.png"/>
 </tile>
 <tile id="41" type="enemies/JungleShooter">
  <image width="32" height="32" source="pictures/enemies/JungleShooter.png"/>
 </tile>
 <tile id="42" type="enemies/JungleSpikedBall">
  <image width="30" height="30" source="pictures/enemies/JungleSpikedBall.png"/>
 </tile>
 <tile id="43" type="enemies/JungleTurtle">
  <image width="32" height="32" source="pictures/enemies/JungleTurtle.png"/>
 </tile>
 <tile id="44" type="enemies/JungleWalker">
  <image width="32" height="32" source="pictures/enemies/JungleWalker.png"/>
 </tile>
 <tile id="45" type="enemies/Mine">
  <image width="30" height="28" source="pictures/enemies/Mine.png"/>
 </tile>
 <tile id="46" type="enemies/NightAmbusher">
  <image width="32" height="32" source="pictures/enemies/NightAmbusher.png"/>
 </tile>
 <tile id="47" type="enemies/NightChaser">
  <image width="40" height="30" source="pictures/enemies/NightChaser.png"/>
 </tile>
 <tile id="48" type="enemies/NightFaller">
  <image width="32" height="32" source="pictures/enemies/NightFaller.png"/>
 </tile>
 <tile id="49" type="enemies/NightFlyer">
  <image width="40" height="26" source="pictures/enemies/NightFlyer.png"/>
 </tile>
 <tile id="50" type="enemies/NightJumper">
  <image width="30" height="32" source="pictures/enemies/NightJumper.png"/>
 </tile>
 <tile id="51" type="enemies/NightMine">
  <image width="30" height="28" source="pictures/enemies/NightMine.png"/>
 </tile>
 <tile id="52" type="enemies/NightPatroller">
  <image width="32" height="32" source="pictures/enemies/NightPatroller.png"/>
 </tile>
 <tile id="53" type="enemies/NightRotatingSaw">
  <image width="46" height="46" source="pictures/enemies/NightRotatingSaw.png"/>
 </tile>
 <tile id="54" type="enemies/NightSeed">
  <image width="10" height="10" source="pictures/enemies/NightSeed.png"/>
 </tile>
 <tile id="55" type="enemies/NightShooter">
  <image width="32" height="32" source="pictures/enemies/NightShooter.png"/>
 </tile>
 <tile id="56" type="enemies/NightSpikedBall">
  <image width="30" height="30" source="pictures/enemies/NightSpikedBall.png"/>
 </tile>
 <tile id="57" type="enemies/NightTurtle">
  <image width="32" height="32" source="pictures/enemies/NightTurtle.png"/>
 </tile>
 <tile id="58" type="enemies/NightWalker">
  <image width="32" height="32" source="pictures/enemies/NightWalker.png"/>
 </tile>
 <tile id="59" type="enemies/Patroller">
  <image width="32" height="32" source="pictures/enemies/Patroller.png"/>
 </tile>
 <tile id="60" type="enemies/Seed">
  <image width="10" height="10" source="pictures/enemies/Seed.png"/>
 </tile>
 <tile id="61" type="enemies/Shooter">
  <image width="32" height="32" source="pictures/enemies/Shooter.png"/>
 </tile>
 <tile id="62" type="enemies/Turtle">
  <image width="32" height="32" source="pictures/enemies/Turtle.png"/>
 </tile>
 <tile id="63" type="enemies/Walker">
  <image width="32" height="32" source="pictures/enemies/Walker.png"/>
 </tile>
 <tile id="64" type="enemies/WinterAmbusher">
  <image width="32" height="32" source="pictures/enemies/WinterAmbusher.png"/>
 </tile>
 <tile id="65" type="enemies/WinterChaser">
  <image width="40" height="30" source="pictures/enemies/WinterChaser.png"/>
 </tile>
 <tile id="66" type="enemies/WinterFaller">
  <image width="32" height="32" source="pictures/enemies/WinterFaller.png"/>
 </tile>
 <tile id="67" type="enemies/WinterFlyer">
  <image width="40" height="26" source="pictures/enemies/WinterFlyer.png"/>
 </tile>
 <tile id="68" type="enemies/WinterJumper">
  <image width="30" height="32" source="pictures/enemies/WinterJumper.png"/>
 </tile>
 <tile id="69" type="enemies/WinterMine">
  <image width="30" height="28" source="pictures/enemies/WinterMine.png"/>
 </tile>
 <tile id="70" type="enemies/WinterPatroller">
  <image width="32" height="32" source="pictures/enemies/WinterPatroller.png"/>
 </tile>
 <tile id="71" type="enemies/WinterRotatingSaw">
  <image width="46" height="46" source="pictures/enemies/WinterRotatingSaw.png"/>
 </tile>
 <tile id="72" type="enemies/WinterSeed">
  <image width="10" height="10" source="pictures/enemies/WinterSeed.png"/>
 </tile>
 <tile id="73" type="enemies/WinterShooter">
  <image width="32" height="32" source="pictures/enemies/WinterShooter.png"/>
 </tile>
 <tile id="74" type="enemies/WinterSpikedBall">
  <image width="30" height="30" source="pictures/enemies/WinterSpikedBall.png"/>
 </tile>
 <tile id="75" type="enemies/WinterTurtle">
  <image width="32" height="32" source="pictures/enemies/WinterTurtle.png"/>
 </tile>
 <tile id="76" type="enemies/WinterWalker">
  <image width="32" height="32" source="pictures/enemies/WinterWalker.png"/>
 </tile>
 <tile id="77" type="hazards/FallingIcicle">
  <image width="16" height="60" source="pictures/hazards/FallingIcicle.png"/>
 </tile>
 <tile id="78" type="hazards/IceShatter">
  <image width="12" height="44" source="pictures/hazards/IceShatter.png"/>
 </tile>
 <tile id="79" type="hazards/Icicle">
  <image width="16" height="60" source="pictures/hazards/Icicle.png"/>
 </tile>
 <tile id="80" type="hazards/Icicles">
  <image width="80" height="60" source="pictures/hazards/Icicles.png"/>
 </tile>
 <tile id="81" type="hazards/SwingingBlade">
  <image width="152" height="108" source="pictures/hazards/SwingingBlade.png"/>
 </tile>
 <tile id="82" type="hazards/SwingingBladeRight">
  <image width="152" height="108" source="pictures/hazards/SwingingBladeRight.png"/>
 </tile>
 <tile id="83" type="hazards/ToxicDrop">
  <image width="26" height="72" source="pictures/hazards/ToxicDrop.png"/>
 </tile>
 <tile id="84" type="hazards/ToxicDropBase">
  <image width="26" height="32" source="pictures/hazards/ToxicDropBase.png"/>
 </tile>
 <tile id="85" type="hazards/ToxicSplash">
  <image width="10" height="10" source="pictures/hazards/ToxicSplash.png"/>
 </tile>
 <tile id="86" type="hazards/WaterSplash">
  <image width="20" height="24" source="pictures/hazards/WaterSplash.png"/>
 </tile>
 <tile id="87" type="menu/LevelButton">
  <image width="32" height="32" source="pictures/menu/LevelButton.png"/>
 </tile>
 <tile id="88" type="music/Jungle">
  <image width="32" height="32" source="pictures/music/Jungle.png"/>
 </tile>
 <tile id="89" type="music/LevelMusic">
  <image width="32" height="32" source="pictures/music/LevelMusic.png"/>
 </tile>
 <tile id="90" type="music/Night">
  <image width="32" height="32" source="pictures/music/Night.png"/>
 </tile>
 <tile id="91" type="music/Winter">
  <image width="32" height="32" source="pictures/music/Winter.png"/>
 </tile>
 <tile id="92" type="scenery/HintSign">
  <image width="28" height="62" source="pictures/scenery/HintSign.png"/>
 </tile>
 <tile id="93" type="scenery/HintSignDown">
  <image width="28" height="62" source="pictures/scenery/HintSignDown.png"/>
 </tile>
 <tile id="94" type="scenery/ParallaxJungle">
  <image width="32" height="32" source="pictures/scenery/ParallaxJungle.png"/>
 </tile>
 <tile id="95" type="scenery/ParallaxNight">
  <image width="32" height="32" source="pictures/scenery/ParallaxNight.png"/>
 </tile>
 <tile id="96" type="scenery/ParallaxWinter">
  <image width="32" height="32" source="pictures/scenery/ParallaxWinter.png"/>
 </tile>
 <tile id="97" type="ui/Hud">
  <image width="32" height="32" source="pictures/ui/Hud.png"/>
 </tile>
 <tile id="98" type="SteepSlope">
  <image width="32" height="32" source="pictures/SteepSlope.png"/>
 </tile>
 <tile id="99" type="hazards/OuterWall">
  <image width="32" height="32" source="pictures/hazards/OuterWall.png"/>
 </tile>
 <tile id="100" type="enemies/NightTurningSeed">
  <image width="10" height="10" source="pictures/enemies/NightTurningSeed.png"/>
 </tile>
 <tile id="101" type="enemies/NightTurningShooter">
  <image width="32" height="32" source="pictures/enemies/NightTurningShooter.png"/>
 </tile>
</tileset>
